using System;
using System.Numerics;
using Orv.Engine.Objects;

namespace Orv.Engine.Assets;

/// <summary>A named sub-rectangle of a texture, with a pivot: one of the sub-images of a texture.</summary>
/// <remarks>Main thread. The sprite shares its texture; destroying the sprite leaves the texture alone.</remarks>
public sealed class Sprite : EngineObject
{
    /// <summary>Creates a sprite.</summary>
    /// <param name="name">The sprite name.</param>
    /// <param name="texture">The texture it cuts from.</param>
    /// <param name="rect">The rectangle in pixels, row 0 at the top; must lie inside the texture.</param>
    /// <param name="pivot">Pivot as a fraction of the rectangle ((0.5, 0.5) is its centre).</param>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> or <paramref name="texture"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="rect"/> is empty or not inside the texture.</exception>
    public Sprite(string name, Texture2D texture, RectInt rect, Vector2 pivot)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        if (!rect.FitsInside(texture.Width, texture.Height))
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite \"{name}\": rect {rect} is not inside the {texture.Width}x{texture.Height} texture \"{texture.Name}\"");
        }

        this.Texture = texture;
        this.Rect = rect;
        this.Pivot = pivot;
    }

    /// <summary>The texture the sprite cuts from.</summary>
    public Texture2D Texture { get; }

    /// <summary>The rectangle in the texture, in pixels, row 0 at the top.</summary>
    public RectInt Rect { get; }

    /// <summary>Pivot as a fraction of <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }

    /// <summary>A small fixed size: the pixels belong to the texture.</summary>
    public override long SizeBytes => 64;
}
