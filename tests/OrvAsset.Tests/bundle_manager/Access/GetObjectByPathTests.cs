using System;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Engine.Objects;
using Orv.Framework.Tasks;

namespace OrvAsset.Tests.bundle_manager.Access;

public sealed class GetObjectByPathTests : IDisposable
{
    /// <summary>
    /// One name for each key case: two folders that are cut off, one that only begins like them
    /// ("Assets/ResHouse/") and one outside "Assets/".
    /// </summary>
    private static readonly string[] s_names =
    [
        "Assets/ResChange/model/hero.mesh",
        "Assets/Res/en/ui/icon.png",
        "Assets/ResHouse/room/wall.png",
        "Other/plain.txt",
    ];

    private readonly AccessScope _access = new();

    public void Dispose() => _access.Dispose();

    /// <summary>
    /// "Assets/Res/en/ui/icon.png" is stored as "en/ui/icon.png". The full name therefore misses,
    /// and so does "ui/icon.png", because the language folder remains part of the key.
    /// </summary>
    public static TheoryData<string, string?> KeyRows => new()
    {
        // path, asset whose object is stored under it (null: none)
        { "model/hero.mesh", "Assets/ResChange/model/hero.mesh" },
        { "en/ui/icon.png", "Assets/Res/en/ui/icon.png" },
        { "Assets/ResHouse/room/wall.png", "Assets/ResHouse/room/wall.png" },
        { "Other/plain.txt", "Other/plain.txt" },
        { "ui/icon.png", null },
        { "Assets/Res/en/ui/icon.png", null },
        { "room/wall.png", null },
    };

    [Theory]
    [MemberData(nameof(KeyRows))]
    public void GetObjectByPath_LoadsAllAndFindsByKey(string path, string? expectedAsset)
    {
        AssetBundleInfo info = _access.Open(Content.Texts("keyed_texts", s_names));

        var found = info.GetObjectByPath(path) as TextAsset;

        Assert.Equal(expectedAsset is null ? null : Content.TextOf(expectedAsset), found?.Text);
        Assert.Equal(s_names.Length, info.GetLoadCount());
    }

    [Theory]
    [MemberData(nameof(KeyRows))]
    public void GetObjectByPathAsync_LoadsAllAndFindsByKey(string path, string? expectedAsset)
    {
        AssetBundleInfo info = _access.Open(Content.Texts("keyed_texts", s_names));

        var found = _access.Await(info.GetObjectByPathAsync(path), "the load-all") as TextAsset;

        Assert.Equal(expectedAsset is null ? null : Content.TextOf(expectedAsset), found?.Text);
        Assert.Equal(s_names.Length, info.GetLoadCount());
    }

    [Fact]
    public void GetObjectByPath_TwoNamesWithOneKey_TheLaterPositionWins()
    {
        AssetBundleInfo info = _access.Open(Content.Texts("same_key", "Assets/Res/a.png", "Assets/ResChange/a.png"));

        var found = info.GetObjectByPath("a.png") as TextAsset;

        Assert.Equal(Content.TextOf("Assets/ResChange/a.png"), found!.Text);
        Assert.Equal(1, info.GetLoadCount());
    }

    [Fact]
    public void GetObjectByPathAsync_TwoNamesWithOneKey_TheLaterPositionWins()
    {
        AssetBundleInfo info = _access.Open(Content.Texts("same_key", "Assets/ResChange/a.png", "Assets/Res/a.png"));

        var found = _access.Await(info.GetObjectByPathAsync("a.png"), "the load-all") as TextAsset;

        Assert.Equal(Content.TextOf("Assets/Res/a.png"), found!.Text);
    }

    [Fact]
    public void GetObjectByPath_LanguageFolderSet_PathWithoutItMisses()
    {
        // The setting changes the names GetObject builds but not these keys, so a path without
        // "en/" is not completed.
        _access.Settings.LANG_NAME = "en";
        AssetBundleInfo info = _access.Open(Content.Texts("lang_texts", "Assets/Res/en/ui/icon.png", "Assets/Res/en/ui/bar.png"));

        Assert.Null(info.GetObjectByPath("ui/icon.png"));
        Assert.NotNull(info.GetObjectByPath("en/ui/icon.png"));
    }

    [Fact]
    public void GetObjectByPath_CachedEntry_ReturnedWithoutExistenceTest()
    {
        AssetBundleInfo info = _access.Open(Content.Texts("keyed_texts", s_names));
        EngineObject first = info.GetObjectByPath("model/hero.mesh")!;
        EngineObject.Destroy(first);

        // A destroyed object is still returned from the cache, by both forms, and the async one
        // completes at once without a new load.
        Assert.Same(first, info.GetObjectByPath("model/hero.mesh"));
        OrvTask<EngineObject?> task = info.GetObjectByPathAsync("model/hero.mesh");
        Assert.True(task.IsCompleted);
        Assert.Same(first, AccessScope.ResultOf(task));
    }

    [Fact]
    public void GetObjectByPath_SharesTheCacheWithGetObject()
    {
        AssetBundleInfo info = _access.Open(Content.Texts("keyed_texts", s_names));
        EngineObject byPath = info.GetObjectByPath("Other/plain.txt")!;

        // GetObject finds the load-all entry under the same key.
        Assert.Same(byPath, info.GetObject("Other/plain.txt"));
    }

    [Fact]
    public void GetObjectByPath_BundleWithoutAssets_GivesNullAndStoresNothing()
    {
        // No key can be stored here, so the synchronous and the async call both try in vain and
        // the count stays 0.
        AssetBundleInfo info = _access.Open(new BundleWriter("empty_bundle"));

        Assert.Null(info.GetObjectByPath("a.png"));
        Assert.Null(_access.Await(info.GetObjectByPathAsync("a.png"), "the load-all"));
        Assert.Equal(0, info.GetLoadCount());
    }

    [Fact]
    public void GetObjectByPath_RecordWithoutBundle_GivesNull()
    {
        var info = new AssetBundleInfo { isReady = true };

        Assert.Null(info.GetObjectByPath("a.png"));
        OrvTask<EngineObject?> task = info.GetObjectByPathAsync("a.png");
        Assert.True(task.IsCompleted);
        Assert.Null(AccessScope.ResultOf(task));
    }

    [Fact]
    public void GetObjectByPathAsync_RecordDisposedDuringTheLoad_GivesNullAndStoresNothing()
    {
        AssetBundleInfo info = _access.Open(Content.Texts("keyed_texts", s_names));

        OrvTask<EngineObject?> task = info.GetObjectByPathAsync("model/hero.mesh");
        // The dispose comes while the load-all is pending. The task then gives null, and none of
        // the four objects is written to the cache.
        info.Dispose(true);

        Assert.Null(_access.Await(task, "the interrupted load-all"));
        Assert.Equal(0, info.GetLoadCount());
    }

    [Fact]
    public void GetObjectByPath_SpriteOfTheAtlas_IsKeyedByItsFullNameWithoutTheFolder()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());

        var sprite = info.GetObjectByPath("ui/tiles.png/grass") as Sprite;
        var texture = info.GetObjectByPath("ui/tiles.png") as Texture2D;

        Assert.Equal("grass", sprite!.Name);
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(3, info.GetLoadCount());
    }
}
