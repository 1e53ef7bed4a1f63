/*
 * Drives a scheduler through loads and then checks how loaded bundles leave it: by release, by
 * direct removal, by the sweep for unused bundles, or by a full ReleaseAll or Clear. Most tests
 * register bundles on the harness, start it, request an asset and step enough frames for the read
 * to report, with LoadOne doing this for a single bundle. They then change the record's count or
 * owners, move the clock and look at the table of loaded bundles. Release only lowers a count;
 * disposal comes from a sweep or a removal, so the order of waiting, releasing and sweeping
 * matters in each test.
 */
using System;
using System.Linq;
using Orv.Engine.Logging;
using Orv.Engine.Objects;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager;

public sealed class AssetsSystemReleaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// harness, and Dispose ends it after each one.
    /// </summary>
    private readonly SchedulerHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Release_CountOne_ReturnsZeroClearsRevertAndKeepsTheBundleLoaded()
    {
        TestScheduler s = LoadOne("ui_main");
        AssetBundleInfo info = s.GetBundleInfo("ui_main")!;
        info.Retain();
        // Set beforehand so that the False check after the release proves that Release cleared it.
        // The count goes from 1 to 0, and the record still stays in the table.
        info.isRevert = true;

        int count = s.Release("ui_main/asset.txt");

        Assert.Equal(0, count);
        Assert.False(info.isRevert);
        Assert.Same(info, s.GetBundleInfo("ui_main"));
        Assert.False(info.isReleased);
    }

    [Fact]
    public void Release_CountZero_ReturnsMinusOneAndRetainBringsItBack()
    {
        TestScheduler s = LoadOne("ui_main");
        AssetBundleInfo info = s.GetBundleInfo("ui_main")!;

        // The count is not held at zero: it goes from 0 to -1, and the Retain below brings it back
        // to 0 rather than to 1.
        Assert.Equal(-1, s.Release("ui_main/asset.txt"));
        info.Retain();

        Assert.Equal(0, s.GetAssetBundleRefCount("ui_main/asset.txt"));
    }

    /// <summary>
    /// A null or empty key is answered before the catalogue is looked for. The same calls on the
    /// same kind of scheduler throw for the key "x" in the next test.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void ReleaseQueries_EmptyKeyWithoutCatalogue_AnswerNothingWithoutError(string? key)
    {
        var s = new AssetsSystem();

        Assert.Equal(0, s.Release(key));
        Assert.Equal(0, s.GetAssetBundleRefCount(key));
        Assert.False(s.RemoveBundleByAssetPath(key));
    }

    [Fact]
    public void ReleaseQueries_KeyWithoutCatalogue_FailWithTheNoCatalogueError()
    {
        var s = new AssetsSystem();

        Assert.Equal("Release", Assert.Throws<CatalogueNotLoadedException>(() => s.Release("x")).Operation);
        Assert.Throws<CatalogueNotLoadedException>(() => s.GetAssetBundleRefCount("x"));
        Assert.Throws<CatalogueNotLoadedException>(() => s.RemoveBundleByAssetPath("x"));
        // From here on nothing needs a catalogue. RemoveBundle takes a bundle name, not an asset
        // key, and answers false; the sweep, ReleaseAll and Clear must simply return, since an
        // exception would fail the test.
        Assert.False(s.RemoveBundle("x"));
        s.UnloadUnusedBundle(false);
        s.ReleaseAll();
        s.Clear();
        Assert.Equal(0, s.GetLoadedAssetBundleCount());
    }

    /// <summary>
    /// The first key belongs to no bundle in the catalogue; the second belongs to a bundle that is
    /// listed but was not loaded. Both answer 0, the same as a true count of zero, so the last
    /// check makes sure that ui_main was not lowered to -1.
    /// </summary>
    [Theory]
    [InlineData("ui/unlisted.prefab")]
    [InlineData("other/asset.txt")]
    public void Release_UnlistedOrNotLoaded_ReturnsZeroAndChangesNothing(string key)
    {
        TestScheduler s = _h.Bundle(1, "ui_main").Bundle(2, "other").Start();
        s.Load("ui_main/asset.txt", 0, null);
        _h.Frame(2);

        Assert.Equal(0, s.Release(key));
        Assert.Equal(0, s.GetAssetBundleRefCount(key));
        Assert.False(s.RemoveBundleByAssetPath(key));
        Assert.Equal(0, s.GetBundleInfo("ui_main")!.GetRefCount());
    }

    [Fact]
    public void Release_TwoKeysOfOneBundle_LowerTheSameCount()
    {
        TestScheduler s = _h.Bundle(1, "ui_main", assets: ["ui/a.prefab", "ui/b.prefab"]).Start();
        s.Load("ui/a.prefab", 0, null);
        _h.Frame(2);
        // Both keys lead to this one record, so the count goes 5, 4, 3, and either key then reads
        // back 3.
        s.GetBundleInfo("ui_main")!.Retain(5);

        s.Release("ui/a.prefab");
        int count = s.Release("ui/b.prefab");

        Assert.Equal(3, count);
        Assert.Equal(3, s.GetAssetBundleRefCount("ui/a.prefab"));
    }

    [Fact]
    public void GetAssetBundleRefCount_CapitalisedCatalogueName_FindsTheLoadedBundle()
    {
        // The catalogue and the asset key keep their capitals while the record is found under the
        // lower-case name, so the lookup by key has to bridge the two spellings.
        TestScheduler s = LoadOne("UI_Main");
        s.GetBundleInfo("ui_main")!.Retain(2);

        Assert.Equal(2, s.GetAssetBundleRefCount("UI_Main/asset.txt"));
    }

    [Fact]
    public void RemoveBundleByAssetPath_InUse_DisposesAtOnceAndTheNextLoadReadsAgain()
    {
        TestScheduler s = LoadOne("ui_main");
        AssetBundleInfo info = s.GetBundleInfo("ui_main")!;
        // Three counts and a live owner would each keep the bundle from a sweep; direct removal
        // disregards both.
        info.Retain(3);
        var owner = new TestOwner();
        info.Retain(owner);

        Assert.True(s.RemoveBundleByAssetPath("ui_main/asset.txt"));

        Assert.True(info.isReleased);
        Assert.Equal(0, s.GetLoadedAssetBundleCount());
        // The loader outlives the removal and goes back to its starting state. That is why the
        // later load reads through the same loader and its ReadCount reaches 2.
        Assert.Equal(LoadState.State_None, s.LoaderOf("ui_main").State);
        AssetBundleInfo? again = null;
        s.Load("ui_main/asset.txt", 0, i => again = i);
        _h.Frame(2);
        Assert.NotNull(again);
        Assert.NotSame(info, again);
        Assert.Equal(2, s.LoaderOf("ui_main").ReadCount);
        // Keeps the owner reachable up to here, so garbage collection cannot end its hold early
        // and make the removal look easier than it is.
        GC.KeepAlive(owner);
    }

    [Fact]
    public void RemoveBundle_ByNameInAnyCase_DisposesIt()
    {
        TestScheduler s = LoadOne("UI_Main");

        Assert.True(s.RemoveBundle("ui_MAIN"));
        // False because the first call already took the record out, not because of the different
        // capitals.
        Assert.False(s.RemoveBundle("UI_Main"));
        Assert.Equal(0, s.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void RemoveBundle_DependencyOfALoadedBundle_DependantKeepsItsLinkAndLowersItAgainLater()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        s.Load("a/asset.txt", 0, null);
        _h.Frame(3);
        // Held in a local because d leaves the table below. Loading a links d and raises it to 1;
        // removing d leaves that link in place, and removing a then lowers the disposed record to
        // 0.
        AssetBundleInfo d = s.GetBundleInfo("d")!;

        Assert.True(s.RemoveBundle("d"));
        Assert.True(s.RemoveBundle("a"));

        Assert.Equal(0, d.GetRefCount());
    }

    [Fact]
    public void Sweep_FifteenUnused_DisposesTenThenFive()
    {
        for (int i = 1; i <= 15; i++)
        {
            _h.Bundle(i, $"b{i:00}");
        }

        TestScheduler s = _h.Start();
        for (int i = 1; i <= 15; i++)
        {
            s.Load($"b{i:00}/asset.txt", 0, null);
        }

        // Ten reads in frame 1, the other five once the first ten have reported.
        _h.Frame(3);
        Assert.Equal(15, s.GetLoadedAssetBundleCount());
        // A bundle must have been ready for more than five seconds before a sweep takes it, so 5.1
        // makes all fifteen eligible and leaves the limit per call as the only brake.
        _h.Wait(5.1f);

        // One call disposes at most ten, which leaves 15 - 10 = 5 for the next call.
        s.UnloadUnusedBundle(false);
        Assert.Equal(5, s.GetLoadedAssetBundleCount());
        s.CheckUnusedBundle();
        Assert.Equal(0, s.GetLoadedAssetBundleCount());
    }

    /// <summary>
    /// The bundles are requested in both orders, so the outcome cannot depend on which record
    /// entered the table first.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 })]
    [InlineData(new[] { 2, 1 })]
    public void Sweep_ChainHeldOnlyByItsLink_DisposesBothInOneCallDependantFirst(int[] loadOrder)
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "b").Start();
        s.DefaultPlan = ReadPlan.OpenAfter(0);
        foreach (int id in loadOrder)
        {
            s.Load(id == 1 ? "a/asset.txt" : "b/asset.txt", 0, null);
            _h.Frame();
        }

        AssetBundleInfo b = s.GetBundleInfo("b")!;
        // This count is the link from a, since nothing retained b. Disposing a lowers it to 0
        // within the sweep, and the same call must then go on to take b.
        Assert.Equal(1, b.GetRefCount());
        _h.Wait(5.1f);
        string[] order = [];
        s.GetBundleInfo("a")!.onUnloaded += _ => order = [.. order, "a"];
        b.onUnloaded += _ => order = [.. order, "b"];

        s.UnloadUnusedBundle(false);

        Assert.Equal(0, s.GetLoadedAssetBundleCount());
        Assert.Equal(["a", "b"], order);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sweep_BatchOpen_DisposesNothingForcedOrNot(bool force)
    {
        TestScheduler s = _h.Bundle(1, "a").Bundle(2, "slow").Start();
        s.Load("a/asset.txt", 0, null);
        _h.Frame(2);
        _h.Wait(5.1f);
        // This read never reports, so the batch stays open. Bundle a is unused and old enough,
        // which leaves the open batch as the reason it survives, even when the sweep is forced.
        s.Plans["slow"] = ReadPlan.Never;
        s.Load("slow/asset.txt", 0, null);

        s.UnloadUnusedBundle(force);

        Assert.Equal(1, s.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void Sweep_ReadyTimeFourPointNineBack_StaysUntilMoreThanFiveSeconds()
    {
        TestScheduler s = LoadOne("a");
        _h.Wait(4.9f);

        s.UnloadUnusedBundle(false);
        Assert.Equal(1, s.GetLoadedAssetBundleCount());

        // 4.9 + 0.2 = 5.1 seconds, just past the limit that the first sweep found unmet.
        _h.Wait(0.2f);
        s.UnloadUnusedBundle(false);
        Assert.Equal(0, s.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void Sweep_NegativeCountNoOwners_Disposes()
    {
        TestScheduler s = LoadOne("a");
        // Takes the count from 0 to -1. The sweep must treat a count below zero as unused, or such
        // a bundle would stay loaded for good.
        s.Release("a/asset.txt");
        _h.Wait(5.1f);

        s.UnloadUnusedBundle(false);

        Assert.Equal(0, s.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void Sweep_OnlyOwnerDestroyed_DropsTheReferenceAndDisposes()
    {
        TestScheduler s = LoadOne("a");
        var owner = new TestOwner();
        s.GetBundleInfo("a")!.Retain(owner);
        _h.Wait(5.1f);
        // The bundle is old enough, so only the live owner keeps it. Once the owner is destroyed,
        // the next sweep drops that reference itself, without any call to Release.
        s.UnloadUnusedBundle(false);
        Assert.Equal(1, s.GetLoadedAssetBundleCount());

        EngineObject.Destroy(owner);
        s.UnloadUnusedBundle(false);

        Assert.Equal(0, s.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void Sweep_CountFallsToZeroAfterASweepPassedOverIt_DisposesItAtTheNextSweep()
    {
        TestScheduler s = LoadOne("a");
        AssetBundleInfo a = s.GetBundleInfo("a")!;
        a.Retain();
        _h.Wait(5.1f);
        // Passing over a bundle in use must not make the sweep forget it. After the count drops to
        // 0 the next sweep takes it with no further wait, as its age is already 5.1 seconds.
        s.UnloadUnusedBundle(false);
        Assert.False(a.isReleased);

        a.Release();
        s.UnloadUnusedBundle(false);

        Assert.True(a.isReleased);
        Assert.Equal(0, s.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void Sweep_NeverRunWhileRecordsComeAndGo_KeepsItsCandidatesInProportionToTheTable()
    {
        TestScheduler s = _h.Start();
        var loader = new ProbeLoader(s, "churn");
        for (int i = 0; i < 1_000; i++)
        {
            // No sweep runs in this loop, so removed records must leave the candidate list by
            // another way; otherwise it would hold 1,000 entries for an empty table.
            s.RemoveBundleInfo(s.CreateBundleInfo(loader, null, null));
        }

        Assert.Equal(0, s.GetLoadedAssetBundleCount());
        Assert.InRange(s.sweepCandidateCount, 0, 16);
    }

    [Fact]
    public void Sweep_MaxUnloadZero_DisposesNothing()
    {
        TestScheduler s = LoadOne("a");
        _h.Wait(5.1f);
        // The limit is static, so it also applies to the scheduler already started. Zero means
        // that nothing is disposed, not that there is no limit.
        AssetsSystem.MAX_UNLOAD = 0;

        s.UnloadUnusedBundle(false);

        Assert.Equal(1, s.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void Sweep_DependencyOnlyBundle_GoesOnceTheClockPassesFiveSeconds()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        s.Load("a/asset.txt", 0, null);
        _h.Frame(3);
        s.GetBundleInfo("a")!.Retain();
        // Removal disregards the Retain above and lowers the link to d. That leaves d, which was
        // never requested itself, as the only loaded bundle, with nothing holding it.
        s.RemoveBundle("a");
        _h.Wait(5f);

        s.UnloadUnusedBundle(false);

        Assert.Equal(0, s.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void ReleaseAll_ThreeLoaded_DisposesAllLogsEachAndKeepsBudgetAndBatchFlag()
    {
        AssetsSystem.settings = new OrvAssetSettings { enableLog = true };
        TestScheduler s = _h.Bundle(1, "Alpha").Bundle(2, "beta").Bundle(3, "Gamma").Start();
        foreach (string name in new[] { "Alpha", "beta", "Gamma" })
        {
            s.Load(name + "/asset.txt", 0, null);
        }

        _h.Frame(2);
        // Copied before the release, because ReleaseAll empties the table and the records could
        // not be reached through it afterwards.
        AssetBundleInfo[] records = s.GetAllBundleInfo().Values.ToArray();
        _h.Log.Clear();

        s.ReleaseAll();

        Assert.All(records, r => Assert.True(r.isReleased));
        // Ordinal order puts capitals before small letters, so beta comes last. Sorting keeps the
        // check independent of the order of disposal, and the lines show the names as the
        // catalogue spells them.
        Assert.Equal(
            ["Unload :  >> Alpha", "Unload :  >> Gamma", "Unload :  >> beta"],
            _h.Lines(LogLevel.Info).Order(StringComparer.Ordinal));
        Assert.Equal(0, s.GetLoadedAssetBundleCount());
        Assert.Equal(0, s.cachedLoaderCount);
        Assert.Equal(10, s.requestBudget);
        Assert.False(s.isCurrentLoading);
    }

    [Fact]
    public void ReleaseAll_ObjectsLoadedFromTheBundles_AreDestroyed()
    {
        TestScheduler s = LoadOne("a");
        // Nothing but the bundle's own unload touches this object, so its destruction shows that
        // ReleaseAll unloads the loaded objects along with the bundle.
        EngineObject asset = s.GetBundleInfo("a")!.bundle!.LoadAsset("a/asset.txt")!;

        s.ReleaseAll();

        Assert.True(asset.IsDestroyed);
    }

    [Fact]
    public void RemoveBundleInfo_StaleRecordOfARegisteredName_LeavesTheNewerRecord()
    {
        TestScheduler s = _h.Start();
        var loader = new ProbeLoader(s, "Shared");
        AssetBundleInfo stale = s.CreateBundleInfo(loader, null, null);
        // Takes over the name in the table from the first record. Removing the stale one must
        // therefore compare records and not names, or it would throw out the newer one.
        AssetBundleInfo newer = s.CreateBundleInfo(loader, null, null);

        s.RemoveBundleInfo(stale);

        Assert.True(stale.isReleased);
        Assert.Same(newer, s.GetBundleInfo("shared"));
        Assert.False(newer.isReleased);
    }

    [Fact]
    public void ReleaseAll_NextRequest_MakesANewLoader()
    {
        TestScheduler s = LoadOne("a");
        TestLoader old = s.LoaderOf("a");

        s.ReleaseAll();
        s.Load("a/asset.txt", 0, null);
        _h.Frame(2);

        // Unlike RemoveBundle, which keeps the loader for another read, ReleaseAll drops the
        // cached loaders too.
        Assert.NotSame(old, s.LoaderOf("a"));
        Assert.NotNull(s.GetBundleInfo("a"));
    }

    [Fact]
    public void ReleaseAll_ReadUnderWay_RegistersItsBundleInTheEmptiedTableWhenItReports()
    {
        TestScheduler s = _h.Bundle(1, "a").Start();
        s.Plans["a"] = ReadPlan.OpenAfter(2);
        s.Load("a/asset.txt", 0, null);
        _h.Frame();

        s.ReleaseAll();
        Assert.True(s.isCurrentLoading);
        // The read under way still holds one of the ten places. ReleaseAll does not cancel it, so
        // the place comes back and the batch closes only when the read reports.
        Assert.Equal(9, s.requestBudget);
        _h.Frame(2);

        Assert.NotNull(s.GetBundleInfo("a"));
        Assert.Equal(10, s.requestBudget);
        Assert.False(s.isCurrentLoading);
    }

    [Fact]
    public void Clear_AfterCatalogue_LoadAnswersNullAndReleaseZeroWithoutError()
    {
        TestScheduler s = LoadOne("a");
        var bundles = s.GetResDic();

        s.Clear();

        // Starts as a record rather than null, so the null check below proves that the callback
        // ran and was handed null.
        AssetBundleInfo? received = new();
        Assert.Null(s.Load("a/asset.txt", 0, i => received = i));
        Assert.Null(received);
        Assert.Equal(0, s.Release("a/asset.txt"));
        Assert.False(s.RemoveBundleByAssetPath("a/asset.txt"));
        // The dictionary was fetched before Clear, so Clear empties that same object. Loaded
        // bundles are left alone, and a cleared catalogue answers quietly where one that was never
        // loaded throws.
        Assert.Empty(bundles);
        Assert.Equal(1, s.GetLoadedAssetBundleCount());
    }

    /// <summary>
    /// Leaves one bundle loaded, its batch closed and its count at 0, since loading alone retains
    /// nothing. The check inside makes a failed load show up here and not in the caller's own
    /// assertions.
    /// </summary>
    private TestScheduler LoadOne(string name)
    {
        TestScheduler s = _h.Bundle(1, name).Start();
        s.Load(name + "/asset.txt", 0, null);
        _h.Frame(2);
        Assert.NotNull(s.GetBundleInfo(name));
        return s;
    }
}
