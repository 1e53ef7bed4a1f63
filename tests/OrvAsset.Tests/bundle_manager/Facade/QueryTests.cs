/*
 * Checks the facade's synchronous calls: releasing, forced removal, lookups in the catalogue and
 * among loaded bundles, and the Check stopwatch. The calls fall into two groups when no catalogue
 * has been read: some throw CatalogueNotLoadedException, others answer with false, null, zero or
 * an empty table. Catalogue lookups need just a Start, while those for loaded bundles also need a
 * load run to its end. The tables handed out are live, so a caller's reference sees later changes,
 * including the emptying by Clear.
 */
using System;
using System.Text.RegularExpressions;
using Orv.Engine.Logging;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Facade;

/// <summary>The facade's release, forced removal and queries, with and without a catalogue reader, and the stopwatch.</summary>
public sealed class QueryTests
{
    /// <summary>
    /// An empty or null key is answered before the reader is needed, with 0 or false. A real key
    /// needs the reader and throws, and so do the two table getters, which have nothing to hand
    /// out.
    /// </summary>
    [Fact]
    public void WithoutACatalogueReader_EmptyKeysAnswerAndOtherKeysFail()
    {
        using var h = new FacadeHarness();

        Assert.Equal(0, OrvAssets.Release(""));
        Assert.Equal(0, OrvAssets.GetRefCount(null));
        Assert.False(OrvAssets.ForceUnloadAsset(""));
        Assert.Throws<CatalogueNotLoadedException>(() => OrvAssets.Release("a/b.txt"));
        Assert.Throws<CatalogueNotLoadedException>(() => OrvAssets.GetRefCount("a/b.txt"));
        Assert.Throws<CatalogueNotLoadedException>(() => OrvAssets.ForceUnloadAsset("a/b.txt"));
        Assert.Throws<CatalogueNotLoadedException>(() => OrvAssets.GetPatchDic());
        Assert.Throws<CatalogueNotLoadedException>(() => OrvAssets.GetResDic());
    }

    [Fact]
    public void WithoutACatalogueReader_TheOtherQueriesAnswerFalseNothingOrEmpty()
    {
        using var h = new FacadeHarness();

        Assert.False(OrvAssets.IsResExist("a/b.txt"));
        Assert.False(OrvAssets.IsAssetBundleExist("ab01"));
        Assert.Null(OrvAssets.GetAssetBundleData("a/b.txt"));
        // An unknown asset gives a value with two zeros and not null, so callers cannot test for
        // absence with a null check.
        Assert.Equal(new AssetData(0, 0), OrvAssets.GetAssetData("a/b.txt"));
        Assert.Null(OrvAssets.GetAssetPathById(1));
        Assert.Equal(0, OrvAssets.GetLoadedAssetBundleCount());
        Assert.Null(OrvAssets.GetAssetBundleInfo("a/b.txt"));
        Assert.Null(OrvAssets.GetAssetBundleInfoByName("ab01"));
        Assert.Empty(OrvAssets.GetAllBundleInfo());
        Assert.Equal(0, OrvAssets.GetNoCompleteLoaderCount());
        // These two return nothing to compare. The test passes if they do not throw.
        OrvAssets.ReleaseAll();
        OrvAssets.SetLoaderDownloadFailed("ab01");
    }

    [Fact]
    public void CatalogueQueries_AnswerFromTheReaderWithItsLiveTables()
    {
        using var h = new FacadeHarness();
        // Both assets belong to bundle 1, and the first also carries change type 2. That is where
        // the pair (1, 2) checked below comes from.
        h.Catalogue.Bundle(1, "AbCd01", md5: "m", ver: 4).Asset("x/one.txt", 1, changeType: 2).Asset("x/two.txt", 1);
        h.Catalogue.Patch("p1.zip", md5: "pm");
        h.Start();

        Assert.True(OrvAssets.IsResExist("x/one.txt"));
        Assert.False(OrvAssets.IsResExist("x/none.txt"));
        Assert.True(OrvAssets.IsAssetBundleExist("AbCd01"));
        // Bundle names in the catalogue are matched by exact case, unlike the names of loaded
        // bundles.
        Assert.False(OrvAssets.IsAssetBundleExist("abcd01"));
        Assert.Equal(4, OrvAssets.GetAssetBundleData("x/two.txt")!.ver);
        Assert.Equal(new AssetData(1, 2), OrvAssets.GetAssetData("x/one.txt"));
        Assert.Equal("x/one.txt", OrvAssets.GetAssetPathById(1));
        Assert.Equal("pm", OrvAssets.GetPatchDic()["p1.zip"].md5);
        // Two calls return the same object, so the table is not copied for the caller.
        Assert.Same(OrvAssets.GetResDic(), OrvAssets.GetResDic());
    }

    /// <summary>
    /// Pairs a parameter name with the call that must complain about it. The calls are stored as
    /// delegates, so they run inside the test once a catalogue is there, not while the data is
    /// being built.
    /// </summary>
    public static TheoryData<string, Action> AbsentStringQueries => new()
    {
        { "bundleName", static () => OrvAssets.IsAssetBundleExist(null!) },
        { "assetPath", static () => OrvAssets.GetAssetData(null!) },
    };

    /// <summary>
    /// With a reader present, null is an argument error and not an unknown name. ParamName has to
    /// match, so renaming the reader's parameters breaks this test.
    /// </summary>
    [Theory]
    [MemberData(nameof(AbsentStringQueries))]
    public void ExactQueries_AbsentString_FailWithTheReadersArgumentError(string parameter, Action query)
    {
        using var h = new FacadeHarness();
        h.Catalogue.Bundle(1, "ab01").Asset("x/one.txt", 1);
        h.Start();

        ArgumentNullException error = Assert.Throws<ArgumentNullException>(query);
        Assert.Equal(parameter, error.ParamName);
    }

    [Fact]
    public void CatalogueTables_AfterClear_AreTheSameTablesNowEmpty()
    {
        using var h = new FacadeHarness();
        h.Catalogue.Bundle(1, "ab01").Patch("p1.zip");
        h.Start();
        // The references are taken before Clear, to show that it empties the existing tables in
        // place instead of putting new ones there.
        var bundles = OrvAssets.GetResDic();
        var patches = OrvAssets.GetPatchDic();

        OrvAssets.Clear();

        Assert.Same(bundles, OrvAssets.GetResDic());
        Assert.Same(patches, OrvAssets.GetPatchDic());
        Assert.Empty(bundles);
        Assert.Empty(patches);
    }

    [Fact]
    public void LoadedBundleQueries_FindTheBundleByAssetPathAndByNameInAnyCase()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "AbCd01", Place.Device, assets: ["x/one.txt"]);
        h.Start();
        // Being listed in the catalogue is not enough: until the load has finished, the lookup by
        // asset path gives null.
        Assert.Null(OrvAssets.GetAssetBundleInfo("x/one.txt"));

        TaskProbe<AssetBundleInfo?> load = h.Load("x/one.txt");
        h.RunUntil(() => load.IsDone, "the load");

        AssetBundleInfo info = load.Result!;
        Assert.Same(info, OrvAssets.GetAssetBundleInfo("x/one.txt"));
        // The bundle was declared as "AbCd01", and upper and lower case both find it once it is
        // loaded.
        Assert.Same(info, OrvAssets.GetAssetBundleInfoByName("ABCD01"));
        Assert.Same(info, OrvAssets.GetAssetBundleInfoByName("abcd01"));
        Assert.Same(info, OrvAssets.GetAllBundleInfo()["abcd01"]);
        Assert.Equal(1, OrvAssets.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void ReleaseAndRefCount_CountTheLoadedBundleOfAnAssetKey()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        // Releasing a bundle that is listed but not loaded gives 0 and leaves no debt behind:
        // after the load, Retain(2) still brings the count to exactly 2.
        Assert.Equal(0, OrvAssets.Release("ab01/asset.txt"));
        TaskProbe<AssetBundleInfo?> load = h.Load("ab01/asset.txt");
        h.RunUntil(() => load.IsDone, "the load");
        load.Result!.Retain(2);

        Assert.Equal(2, OrvAssets.GetRefCount("ab01/asset.txt"));
        // Release returns the count after the decrement, so 2 becomes 1, 0 and then -1. It does
        // not stop at zero.
        Assert.Equal(1, OrvAssets.Release("ab01/asset.txt"));
        Assert.Equal(0, OrvAssets.Release("ab01/asset.txt"));
        Assert.Equal(-1, OrvAssets.Release("ab01/asset.txt"));
        Assert.Equal(0, OrvAssets.Release("not/listed.txt"));
        Assert.Equal(0, OrvAssets.GetRefCount("not/listed.txt"));
    }

    [Fact]
    public void ForceUnloadAsset_LoadedBundle_DisposesItAtOnceAndItCanLoadAgain()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        TaskProbe<AssetBundleInfo?> load = h.Load("ab01/asset.txt");
        h.RunUntil(() => load.IsDone, "the load");
        // Gives the bundle a user, so that its removal shows that ForceUnloadAsset pays no heed to
        // the reference count.
        load.Result!.Retain();

        Assert.True(OrvAssets.ForceUnloadAsset("ab01/asset.txt"));
        // False means that there was nothing to unload: here the bundle is already gone, and in
        // the next line the path is unknown.
        Assert.False(OrvAssets.ForceUnloadAsset("ab01/asset.txt"));
        Assert.False(OrvAssets.ForceUnloadAsset("not/listed.txt"));
        Assert.True(load.Result.isReleased);

        TaskProbe<AssetBundleInfo?> again = h.Load("ab01/asset.txt");
        h.RunUntil(() => again.IsDone, "the second load");
        Assert.NotNull(again.Result);
        // The repeat load must build a new info object, as the old one stays marked as released
        // for whoever still holds it.
        Assert.NotSame(load.Result, again.Result);
    }

    /// <summary>
    /// Calls with the same tag alternate between starting and logging. The first and third start a
    /// span, the second and fourth end one, so four calls give two lines, logged as errors.
    /// </summary>
    [Fact]
    public void Check_OneTagThreeTimes_StartsLogsAndStartsAgain()
    {
        using var h = new FacadeHarness();

        OrvAssets.Check("boot");
        Assert.Empty(h.Log.Lines);
        OrvAssets.Check("boot");
        OrvAssets.Check("boot");
        OrvAssets.Check("boot");

        string[] lines = h.Lines(LogLevel.Error);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Matches(new Regex("^boot use [0-9]+$"), l));
    }

    [Fact]
    public void Check_TwoTagsInterleaved_EachLogsItsOwnSpan()
    {
        using var h = new FacadeHarness();

        OrvAssets.Check("outer");
        OrvAssets.Check("inner");
        OrvAssets.Check("inner");
        // Tags are case-sensitive. This starts a span of its own and leaves "outer" running, so
        // the next call still ends the first span.
        OrvAssets.Check("Outer");
        OrvAssets.Check("outer");

        string[] lines = h.Lines(LogLevel.Error);
        Assert.Equal(2, lines.Length);
        Assert.Matches(new Regex("^inner use [0-9]+$"), lines[0]);
        Assert.Matches(new Regex("^outer use [0-9]+$"), lines[1]);
        // Ends the span that is still running under "Outer". The lines were collected before this,
        // so it does not affect the count of 2.
        OrvAssets.Check("Outer");
    }
}
