/*
 * These tests pin the values a new sprite or text renderer starts with, and which source a text
 * renderer displays: its asset while that is alive, otherwise its own text.
 */
using Orv.Engine.Assets;
using Orv.Engine.Rendering;

namespace Orv.Engine.Tests.Rendering;

public sealed class RendererDefaultsTests
{
    [Fact]
    public void SpriteRenderer_Defaults_WhiteTintOrderZero()
    {
        var renderer = new SpriteRenderer();
        Assert.Null(renderer.sprite);
        Assert.Equal(Color32.white, renderer.color);
        Assert.Equal(0, renderer.sortingOrder);
    }

    [Fact]
    public void TextRenderer_DisplayText_PrefersLiveTextAsset()
    {
        var renderer = new TextRenderer { text = "literal" };
        Assert.Equal(16, renderer.fontSize);
        Assert.Equal("literal", renderer.displayText);
        var asset = new TextAsset("t", "from asset");
        renderer.textAsset = asset;
        Assert.Equal("from asset", renderer.displayText);
        // The renderer still holds the reference, so falling back to "literal" shows that it tests
        // for destruction and not just for null.
        Orv.Engine.Objects.EngineObject.Destroy(asset);
        Assert.Equal("literal", renderer.displayText);
    }
}
