using System;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Engine.Objects;

namespace OrvAsset.Tests.bundle_manager.Access;

public sealed class GetObjectTests : IDisposable
{
    private readonly AccessScope _access = new();

    public void Dispose() => _access.Dispose();

    [Theory]
    [InlineData("ui/anything.png")]
    [InlineData("Assets/Other/a.png")]
    [InlineData("")]
    public void GetObject_BundleOfOneAsset_LoadsItForAnyPathAndCachesUnderThatPath(string path)
    {
        AssetBundleInfo info = _access.Open(Content.Texts("one_text", "Assets/Res/only.txt"));

        var loaded = info.GetObject(path) as TextAsset;

        Assert.Equal(Content.TextOf("Assets/Res/only.txt"), loaded!.Text);
        Assert.Equal(1, info.GetLoadCount());
        Assert.Same(loaded, info.GetObject(path));
        Assert.Equal(1, info.GetLoadCount());
    }

    [Fact]
    public void GetObject_BundleWithoutAssets_GivesNullAndStoresNothing()
    {
        AssetBundleInfo info = _access.Open(new BundleWriter("empty_bundle"));

        Assert.Null(info.GetObject("ui/icon.png"));
        Assert.Equal(0, info.GetLoadCount());
    }

    [Theory]
    [InlineData("ui/a.txt", "Assets/Res/ui/a.txt")]
    [InlineData("Assets/ResChange/ui/b.txt", "Assets/ResChange/ui/b.txt")]
    public void GetObject_TwoOrMoreNames_LoadsTheNameTheRuleGives(string path, string expectedAsset)
    {
        AssetBundleInfo info = _access.Open(Content.Texts("two_texts", "Assets/Res/ui/a.txt", "Assets/ResChange/ui/b.txt"));

        var loaded = info.GetObject(path) as TextAsset;

        Assert.Equal(Content.TextOf(expectedAsset), loaded!.Text);
    }

    [Fact]
    public void GetObject_LanguageFolderSet_LoadsFromTheLanguageFolder()
    {
        _access.Settings.LANG_NAME = "en";
        AssetBundleInfo info = _access.Open(Content.Texts("lang_texts", "Assets/Res/ui/a.txt", "Assets/Res/en/ui/a.txt"));

        var loaded = info.GetObject("ui/a.txt") as TextAsset;

        Assert.Equal(Content.TextOf("Assets/Res/en/ui/a.txt"), loaded!.Text);
    }

    [Fact]
    public void GetObject_MeshPrefabPath_LoadsFromTheChangeFolder()
    {
        using FacadeCatalogueScope catalogue = FacadeCatalogueScope.WithMeshPrefabs("units/hero.mesh");
        AssetBundleInfo info = _access.Open(Content.Texts("change_texts", "Assets/Res/units/hero.mesh", "Assets/ResChange/units/hero.mesh"));

        var loaded = info.GetObject("units/hero.mesh") as TextAsset;

        Assert.Equal(Content.TextOf("Assets/ResChange/units/hero.mesh"), loaded!.Text);
    }

    [Fact]
    public void GetObject_NameNotInBundle_StoresNullAndCountsIt()
    {
        AssetBundleInfo info = _access.Open(Content.Texts("two_texts", "Assets/Res/ui/a.txt", "Assets/Res/ui/b.txt"));

        Assert.Null(info.GetObject("ui/missing.txt"));
        Assert.Null(info.GetObject("ui/missing.txt"));

        // The failed lookup is stored as a null entry; asking twice keeps one entry, because both
        // calls use the same key.
        Assert.Equal(1, info.GetLoadCount());
    }

    /// <summary>
    /// GetObject checks that a cached object still exists. The new object replaces the destroyed
    /// one under the same key, so the count stays 1.
    /// </summary>
    [Fact]
    public void GetObject_CachedObjectDestroyed_LoadsAgain()
    {
        AssetBundleInfo info = _access.Open(Content.Texts("two_texts", "Assets/Res/ui/a.txt", "Assets/Res/ui/b.txt"));
        EngineObject first = info.GetObject("ui/a.txt")!;
        EngineObject.Destroy(first);

        EngineObject? second = info.GetObject("ui/a.txt");

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(EngineObject.Exists(second));
        Assert.Equal(1, info.GetLoadCount());
    }

    [Fact]
    public void GetObject_RecordWithoutBundle_GivesNullAndStoresNothing()
    {
        var info = new AssetBundleInfo { isReady = true };

        Assert.Null(info.GetObject("ui/a.txt"));
        Assert.Equal(0, info.GetLoadCount());
    }

    [Fact]
    public void GetObject_BundleClosedByTheEngine_GivesNull()
    {
        AssetBundleInfo info = _access.Open(Content.Texts("two_texts", "Assets/Res/ui/a.txt", "Assets/Res/ui/b.txt"));
        // Closes the engine bundle behind the record's back, without disposing the record. The
        // lookup gives null and, unlike a missing name, stores no entry.
        info.bundle!.Unload(false);

        Assert.Null(info.GetObject("ui/a.txt"));
        Assert.Equal(0, info.GetLoadCount());
    }

    [Fact]
    public void GetObject_NullPath_Throws()
    {
        AssetBundleInfo info = _access.Open(Content.Texts("two_texts", "Assets/Res/ui/a.txt", "Assets/Res/ui/b.txt"));

        Assert.Throws<ArgumentNullException>(() => info.GetObject(null!));
    }
}
