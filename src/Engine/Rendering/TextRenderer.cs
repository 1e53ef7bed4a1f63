using Orv.Engine.Assets;
using Orv.Engine.Scene;

namespace Orv.Engine.Rendering;

/// <summary>Draws text at its scene object's transform: the text asset's text when set, else <see cref="Text"/>.</summary>
/// <remarks>Main thread. The game's renderer reads these fields each frame.</remarks>
public sealed class TextRenderer : Component
{
    /// <summary>The text asset shown, or null.</summary>
    public TextAsset? TextAsset;

    /// <summary>Literal text shown when <see cref="TextAsset"/> is null (or gone), or null.</summary>
    public string? Text;

    /// <summary>Font size in pixels. Default 16.</summary>
    public int FontSize = 16;

    /// <summary>Text colour. Default opaque white.</summary>
    public Color32 Color = Color32.White;

    /// <summary>The text to draw: the text asset's while it exists, else <see cref="Text"/>, else empty.</summary>
    public string DisplayText => TextAsset is not null && !TextAsset.IsDestroyed ? TextAsset.Text : Text ?? string.Empty;

    /// <summary>Copies the fields to a clone; the text asset is shared, not copied.</summary>
    /// <param name="clone">The clone, a <see cref="TextRenderer"/>.</param>
    protected override void CopyTo(Component clone)
    {
        var target = (TextRenderer)clone;
        target.TextAsset = TextAsset;
        target.Text = Text;
        target.FontSize = FontSize;
        target.Color = Color;
    }
}
