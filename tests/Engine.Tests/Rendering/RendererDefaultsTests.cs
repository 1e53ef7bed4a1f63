using Orv.Engine.Assets;
using Orv.Engine.Rendering;

namespace Orv.Engine.Tests.Rendering;

public sealed class RendererDefaultsTests
{
    [Fact]
    public void SpriteRenderer_Defaults_WhiteTintOrderZero()
    {
        var renderer = new SpriteRenderer();
        Assert.Null(renderer.Sprite);
        Assert.Equal(Color32.White, renderer.Color);
        Assert.Equal(0, renderer.SortingOrder);
    }

    [Fact]
    public void TextRenderer_DisplayText_PrefersLiveTextAsset()
    {
        var renderer = new TextRenderer { Text = "literal" };
        Assert.Equal(16, renderer.FontSize);
        Assert.Equal("literal", renderer.DisplayText);
        var asset = new TextAsset("t", "from asset");
        renderer.TextAsset = asset;
        Assert.Equal("from asset", renderer.DisplayText);
        Orv.Engine.Objects.EngineObject.Destroy(asset);
        Assert.Equal("literal", renderer.DisplayText);
    }
}
