using Orv.Engine.Assets;

namespace Orv.Engine.Bundles;

/// <summary>Stored form of a sprite renderer component.</summary>
public sealed class SpriteRendererDescription : ComponentDescription
{
    /// <summary>The sprite drawn, or null for none.</summary>
    public AssetRef? Sprite { get; set; }

    /// <summary>Tint. Default opaque white.</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Draw order among sprites; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    internal override PrefabComponentKind Kind => PrefabComponentKind.SpriteRenderer;
}
