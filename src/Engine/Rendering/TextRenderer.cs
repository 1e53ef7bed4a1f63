using Orv.Engine.Assets;
using Orv.Engine.Scene;

namespace Orv.Engine.Rendering;

/// <summary>Draws text at its scene object's transform: the text asset's text when set, else <see cref="text"/>.</summary>
/// <remarks>Main thread. The game's renderer reads these fields each frame.</remarks>
public sealed class TextRenderer : Component
{
    /// <summary>The text asset shown, or null.</summary>
    public TextAsset? textAsset;

    /// <summary>Literal text shown when <see cref="textAsset"/> is null (or gone), or null.</summary>
    public string? text;

    /// <summary>Font size in pixels. Default 16.</summary>
    public int fontSize = 16;

    /// <summary>Text colour. Default opaque white.</summary>
    public Color32 color = Color32.white;

    /// <summary>The text to draw: the text asset's while it exists, else <see cref="text"/>, else empty.</summary>
    public string displayText => textAsset is not null && !textAsset.isDestroyed ? textAsset.text : text ?? string.Empty;

    /// <summary>Copies the fields to a clone; the text asset is shared, not copied.</summary>
    /// <param name="clone">The clone, a <see cref="TextRenderer"/>.</param>
    protected override void CopyTo(Component clone)
    {
        var target = (TextRenderer)clone;
        target.textAsset = textAsset;
        target.text = text;
        target.fontSize = fontSize;
        target.color = color;
    }
}
