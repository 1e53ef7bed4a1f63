using Orv.Engine.Assets;
using Orv.Engine.Scene;

namespace Orv.Engine.Rendering;

/// <summary>Draws a sprite at its scene object's transform, tinted, in sorting order.</summary>
/// <remarks>Main thread. The game's renderer reads these fields each frame; the component itself has no per-frame work.</remarks>
public sealed class SpriteRenderer : Component
{
    /// <summary>The sprite drawn, or null (also when a prefab's reference was missing at load).</summary>
    public Sprite? Sprite;

    /// <summary>Tint multiplied with the sprite's pixels. Default opaque white.</summary>
    public Color32 Color = Color32.White;

    /// <summary>Draw order among sprites; higher draws later (on top).</summary>
    public int SortingOrder;

    /// <summary>Copies the fields to a clone; the sprite is shared, not copied.</summary>
    /// <param name="clone">The clone, a <see cref="SpriteRenderer"/>.</param>
    protected override void CopyTo(Component clone)
    {
        var target = (SpriteRenderer)clone;
        target.Sprite = Sprite;
        target.Color = Color;
        target.SortingOrder = SortingOrder;
    }
}
