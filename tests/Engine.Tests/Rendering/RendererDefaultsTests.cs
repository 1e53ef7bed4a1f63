/*
 * Compares renderers loaded from a prefab bundle with ones constructed in code, and checks which
 * text a TextRenderer shows. The first test takes the whole route: descriptions with nothing set
 * are written to a bundle file inside a BundleScope, loaded back by asset path and compared
 * property by property with new renderers. The second works on a renderer alone, without a bundle.
 */
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Engine.Rendering;
using Orv.Engine.Scene;
using Orv.Engine.Tests.Bundles;

namespace Orv.Engine.Tests.Rendering;

public sealed class RendererDefaultsTests
{
    /// <summary>
    /// Key the prefab is stored under and looked up by, so writing and loading must use the same
    /// text.
    /// </summary>
    private const string Prefab = "Assets/ResChange/ui/plain.prefab";

    // A prefab keeps only what its author set, so the stored forms' defaults must be the renderers' own: otherwise a
    // sprite or a label from a bundle draws unlike the same renderer added in code.
    [Fact]
    public void LoadAsset_PrefabRenderersWithNothingSet_MatchRenderersAddedInCode()
    {
        using var scope = new BundleScope();
        // The sprite sits on the root and the label on a child, so the load also has to rebuild
        // the hierarchy before the text renderer can be found.
        var root = new PrefabNode("plain")
            .With(new SpriteRendererDescription())
            .WithChild(new PrefabNode("label").With(new TextRendererDescription()));
        var writer = new BundleWriter(scope.Name("plain")).AddPrefab(Prefab, new PrefabDescription(root));
        Bundle bundle = Bundle.LoadFromFile(scope.Write(writer, "plain.bundle"))!;

        var loaded = bundle.LoadAsset<SceneObject>(Prefab)!;

        SpriteRenderer sprite = loaded.GetComponent<SpriteRenderer>()!;
        // Expected values come from a fresh renderer, not from literals, so the test still holds
        // when the defaults change on both sides.
        var inCode = new SpriteRenderer();
        Assert.Null(sprite.Sprite);
        Assert.Equal((inCode.Color, inCode.SortingOrder), (sprite.Color, sprite.SortingOrder));
        TextRenderer text = loaded.Transform.GetChild(0).SceneObject.GetComponent<TextRenderer>()!;
        var textInCode = new TextRenderer();
        Assert.Equal((textInCode.FontSize, textInCode.Color, textInCode.DisplayText), (text.FontSize, text.Color, text.DisplayText));
    }

    [Fact]
    public void TextRenderer_DisplayText_PrefersLiveTextAsset()
    {
        var renderer = new TextRenderer { Text = "literal" };
        Assert.Equal("literal", renderer.DisplayText);
        var asset = new TextAsset("t", "from asset");
        renderer.TextAsset = asset;
        Assert.Equal("from asset", renderer.DisplayText);
        // The renderer still refers to the asset, but a destroyed one no longer counts, so the
        // text falls back to the literal.
        Orv.Engine.Objects.EngineObject.Destroy(asset);
        Assert.Equal("literal", renderer.DisplayText);
    }
}
