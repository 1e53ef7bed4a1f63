/*
 * Tests references from an asset in one bundle to an asset in another, written as the bundle's
 * name, a colon and the asset's name. SharedWriter builds the bundle that holds a texture and a
 * sprite, and UiWriter builds a prefab whose renderer points at that sprite. The target is looked
 * up when the prefab is loaded, among the bundles open at that moment. If it cannot be found, the
 * asset still loads, with the reference left null and one warning logged.
 */
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Rendering;
using Orv.Engine.Scene;
using Orv.Tests.Shared;

namespace Orv.Engine.Tests.Bundles;

public sealed class PrefabReferenceTests
{
    private const string Prefab = "Assets/ResChange/ui/button.prefab";
    /// <summary>
    /// The part after the PNG's path belongs to the sprite's own asset name; the texture is stored
    /// separately under the path without it.
    /// </summary>
    private const string SharedSprite = "Assets/Res/share/icons.png/star";

    [Fact]
    public void LoadAsset_CrossBundleSpriteWithSharedBundleOpen_Resolves()
    {
        using var scope = new BundleScope();
        Bundle shared = Bundle.LoadFromFile(scope.Write(SharedWriter(scope), "shared.bundle"))!;
        Bundle ui = Bundle.LoadFromFile(scope.Write(UiWriter(scope), "ui.bundle"))!;
        var button = ui.LoadAsset<SceneObject>(Prefab)!;
        Sprite? sprite = button.GetComponent<SpriteRenderer>()!.Sprite;
        Assert.NotNull(sprite);
        // The renderer must hold the shared bundle's own cached sprite, not a second copy.
        Assert.Same(shared.LoadAsset(SharedSprite), sprite);
        Assert.Empty(scope.Lines(LogLevel.Warning, ui.BundleName));
    }

    [Fact]
    public void LoadAsset_CrossBundleSpriteWithSharedBundleClosed_LoadsAsMissingWithOneWarning()
    {
        using var scope = new BundleScope();
        // The shared bundle is deliberately never opened here, so the prefab's reference has no
        // target.
        Bundle ui = Bundle.LoadFromFile(scope.Write(UiWriter(scope), "ui.bundle"))!;
        var button = ui.LoadAsset<SceneObject>(Prefab);
        Assert.NotNull(button);
        Assert.Null(button.GetComponent<SpriteRenderer>()!.Sprite);
        LogLine line = Assert.Single(scope.Lines(LogLevel.Warning, ui.BundleName));
        // The message names the prefab, the bundle that holds it, the full reference and the
        // reason, which together are enough to trace a broken link.
        Assert.Equal(
            $"Missing reference in \"{Prefab}\" of bundle \"{ui.BundleName}\": \"{scope.Name("share")}:{SharedSprite}\": no bundle named \"{scope.Name("share")}\" is open",
            line.Message);
        Assert.Empty(scope.Lines(LogLevel.Error, ui.BundleName));
    }

    [Fact]
    public void LoadAsset_CrossBundleReferenceToAbsentAsset_LoadsAsMissingWithWarning()
    {
        using var scope = new BundleScope();
        // A bundle with the right name is open but lacks the sprite, so the name lookup succeeds
        // and the asset lookup fails, which gives a different reason from that of a closed bundle.
        Bundle.LoadFromFile(scope.Write(new BundleWriter(scope.Name("share")).AddText("Assets/Res/other.txt", "x"), "shared.bundle"));
        Bundle ui = Bundle.LoadFromFile(scope.Write(UiWriter(scope), "ui.bundle"))!;
        var button = ui.LoadAsset<SceneObject>(Prefab)!;
        Assert.Null(button.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Contains("holds no asset of that name", Assert.Single(scope.Lines(LogLevel.Warning, ui.BundleName)).Message);
    }

    [Fact]
    public void LoadAsset_ReferenceResolvedAtLoad_NotAtOpen()
    {
        using var scope = new BundleScope();
        // The order matters: the prefab's bundle is opened while the shared one is still closed.
        // Resolving at open would leave the sprite null, so the match below shows that it happens
        // at load.
        Bundle ui = Bundle.LoadFromFile(scope.Write(UiWriter(scope), "ui.bundle"))!;
        Bundle shared = Bundle.LoadFromFile(scope.Write(SharedWriter(scope), "shared.bundle"))!;
        var button = ui.LoadAsset<SceneObject>(Prefab)!;
        Assert.Same(shared.LoadAsset(SharedSprite), button.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void LoadAssetAsync_CrossBundleSprite_ResolvesOnTheMainThread()
    {
        using var scope = new BundleScope();
        Bundle shared = Bundle.LoadFromFile(scope.Write(SharedWriter(scope), "shared.bundle"))!;
        Bundle ui = Bundle.LoadFromFile(scope.Write(UiWriter(scope), "ui.bundle"))!;
        var operation = ui.LoadAssetAsync<SceneObject>(Prefab);
        scope.Loop.RunUntilReal(() => operation.IsDone, System.TimeSpan.FromSeconds(10), "the prefab load");
        var button = Assert.IsType<SceneObject>(operation.Asset);
        // An asynchronous load must link to the same cached sprite as a synchronous one.
        Assert.Same(shared.LoadAsset(SharedSprite), button.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void LoadAsset_MaterialTextureInClosedBundle_LoadsWithoutTextureAndWarning()
    {
        using var scope = new BundleScope();
        // The material refers to a texture in a bundle that is not open, so the rule for prefabs
        // is checked for materials too: the asset loads, its texture is null and one warning
        // appears.
        byte[] bytes = new BundleWriter(scope.Name("mat"))
            .AddMaterial("Assets/Res/m.mat", Color32.White, scope.Name("share") + ":Assets/Res/share/icons.png")
            .ToBytes();
        Bundle bundle = Bundle.LoadFromMemory(bytes, scope.Name("mat"))!;
        var material = bundle.LoadAsset<Material>("Assets/Res/m.mat");
        Assert.NotNull(material);
        Assert.Null(material.MainTexture);
        Assert.Single(scope.Lines(LogLevel.Warning, bundle.BundleName));
    }

    private static BundleWriter SharedWriter(BundleScope scope)
    {
        // The sprite names its texture without a bundle prefix, because both lie in this same
        // bundle.
        return new BundleWriter(scope.Name("share"))
            .AddTexture("Assets/Res/share/icons.png", TestPng.Gradient(4, 4))
            .AddSprite(SharedSprite, "Assets/Res/share/icons.png", new RectInt(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
    }

    private static BundleWriter UiWriter(BundleScope scope)
    {
        // The reference is the scope's name for "share", a colon and the sprite's name; it must
        // use the same scope as SharedWriter or the two bundles would not match.
        var root = new PrefabNode("button").With(new SpriteRendererDescription { Sprite = scope.Name("share") + ":" + SharedSprite });
        return new BundleWriter(scope.Name("ui")).AddPrefab(Prefab, new PrefabDescription(root));
    }
}
