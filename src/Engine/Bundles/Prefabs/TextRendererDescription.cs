using Orv.Engine.Assets;

namespace Orv.Engine.Bundles;

/// <summary>Stored form of a text renderer component.</summary>
public sealed class TextRendererDescription : ComponentDescription
{
    /// <summary>The text asset shown, or null for none.</summary>
    public AssetRef? TextAsset { get; set; }

    /// <summary>Literal text shown when there is no text asset, or null.</summary>
    public string? Text { get; set; }

    /// <summary>Font size in pixels. Default 16.</summary>
    public int FontSize { get; set; } = 16;

    /// <summary>Text colour. Default opaque white.</summary>
    public Color32 Color { get; set; } = Color32.White;

    internal override PrefabComponentKind Kind => PrefabComponentKind.TextRenderer;
}
