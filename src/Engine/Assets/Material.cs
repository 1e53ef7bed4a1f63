using System;
using Orv.Engine.Objects;

namespace Orv.Engine.Assets;

/// <summary>How a mesh is drawn: a colour and an optional main texture.</summary>
/// <remarks>Main thread.</remarks>
public sealed class Material : EngineObject
{
    /// <summary>Creates a material.</summary>
    /// <param name="name">The object name.</param>
    /// <param name="color">The colour.</param>
    /// <param name="mainTexture">The main texture, or null.</param>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    public Material(string name, Color32 color, Texture2D? mainTexture = null)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.Color = color;
        this.MainTexture = mainTexture;
    }

    /// <summary>The colour.</summary>
    public Color32 Color { get; set; }

    /// <summary>The main texture, or null (also when its reference could not be resolved at load).</summary>
    public Texture2D? MainTexture { get; set; }

    /// <summary>A small fixed size: the texture is counted on its own.</summary>
    public override long SizeBytes => 64;
}
