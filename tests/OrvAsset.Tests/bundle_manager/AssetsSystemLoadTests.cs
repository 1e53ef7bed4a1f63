/*
 * Checks the load scheduler from a Load call to the closing of its batch, frame by frame. Load
 * finds or makes the loader for a path, adds the handler and opens a batch; the frames run by the
 * harness then start queued reads within the request budget and finish them according to their
 * ReadPlan. A report runs the handlers and gives the slot back, and once no work is left the batch
 * closes and stamps readyTime on the requested bundles. Bundle calls on the harness fill the
 * catalogue and must come before Start. The rest covers record lookup, progress counts and
 * catalogue queries.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Orv.Engine.Logging;
using Orv.Engine.Timing;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager;

public sealed class AssetsSystemLoadTests : IDisposable
{
    private readonly SchedulerHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Constructor_NewScheduler_HasFullBudgetAndNothingOpen()
    {
        var scheduler = new AssetsSystem();

        Assert.Equal(AssetsSystem.MAX_REQUEST, scheduler.requestBudget);
        Assert.False(scheduler.isCurrentLoading);
        Assert.Null(scheduler.onProgress);
        Assert.NotNull(scheduler.pathResolver);
        Assert.Equal(0, scheduler.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void Constructor_MaxRequestChangedLater_KeepsTheBudgetItStartedWith()
    {
        int startBudget = AssetsSystem.MAX_REQUEST;
        var scheduler = new AssetsSystem();
        // MAX_REQUEST is read once, in the constructor, so a later change does not reach a
        // scheduler that already exists.
        AssetsSystem.MAX_REQUEST = startBudget - 7;

        Assert.Equal(startBudget, scheduler.requestBudget);
    }

    [Fact]
    public void Load_PathNotInCatalogue_CallsBackNullAtOnceAndOpensNoBatch()
    {
        TestScheduler s = _h.Bundle(1, "ui_main").Start();
        var received = new List<AssetBundleInfo?>();

        // An unlisted path is answered inside Load: the handler gets null at once and no loader is
        // made, so there is no batch to wait for.
        AssetBundleLoader? loader = s.Load("ui/unknown.prefab", 0, received.Add);

        Assert.Null(loader);
        Assert.Equal([null], received);
        Assert.False(s.isCurrentLoading);
        Assert.Empty(s.Loaders);
        Assert.Empty(_h.Log.Lines);
    }

    [Fact]
    public void Load_NullHandlerAndUnlistedPath_ReturnsNull()
    {
        TestScheduler s = _h.Bundle(1, "ui_main").Start();

        Assert.Null(s.Load("nope", 0, null));
        Assert.Null(s.Load(string.Empty, 0, null));
    }

    [Fact]
    public void Load_TwoPathsOfOneBundleBeforeUpdate_OneLoaderBothHandlersInOrderSecondPriority()
    {
        TestScheduler s = _h.Bundle(1, "ui_main", assets: ["ui/a.prefab", "ui/b.prefab"]).Start();
        var calls = new List<string>();

        AssetBundleLoader? first = s.Load("ui/a.prefab", 5, info => calls.Add("a:" + info?.bundleName));
        // The loader is still waiting, so the second request joins it. Its handler goes to the end
        // of the list and its priority replaces the first one, even though 2 is below 5.
        AssetBundleLoader? second = s.Load("ui/b.prefab", 2, info => calls.Add("b:" + info?.bundleName));

        Assert.Same(first, second);
        Assert.Equal(2, first!.prority);
        Assert.True(s.isCurrentLoading);
        // The first frame starts the read and the second ends it; both handlers are served by that
        // single read.
        _h.Frame(2);

        Assert.Equal(["a:ui_main", "b:ui_main"], calls);
        Assert.Single(s.Loaders);
        Assert.Equal(1, s.Loaders[0].ReadCount);
        Assert.False(s.isCurrentLoading);
    }

    [Fact]
    public void Load_BundleAlreadyLoaded_CallsBackAtOnceWithoutTouchingPriorityOrBatch()
    {
        TestScheduler s = _h.Bundle(1, "ui_main").Start();
        AssetBundleLoader loader = s.Load("ui_main/asset.txt", 4, null)!;
        _h.Frame(2);
        AssetBundleInfo info = s.GetBundleInfo("ui_main")!;
        float stamped = info.readyTime;
        // Lets the clock move on, so that a new stamp on the record would differ from the stored
        // one.
        _h.Frame(3);
        AssetBundleInfo? received = null;

        // The bundle is loaded, so the handler runs inside Load. Priority stays 4 and not 9, no
        // batch opens, and the count remains 0: asking for a bundle does not hold a reference to
        // it.
        AssetBundleLoader? again = s.Load("ui_main/asset.txt", 9, i => received = i);

        Assert.Same(loader, again);
        Assert.Same(info, received);
        Assert.Equal(4, loader.prority);
        Assert.False(s.isCurrentLoading);
        Assert.Equal(stamped, info.readyTime);
        Assert.Equal(0, info.GetRefCount());
    }

    [Fact]
    public void Load_BundleWhoseLoaderFailed_ReplacesItWithAFreshLoaderThatReadsAgain()
    {
        TestScheduler s = _h.Bundle(1, "ui_main").Start();
        s.Plans["ui_main"] = ReadPlan.FailAfter(1);
        AssetBundleLoader failed = s.Load("ui_main/asset.txt", 0, null)!;
        _h.Frame(2);
        // A failed loader counts as complete too, so completeness alone does not mean that a
        // record exists.
        Assert.True(failed.isComplete);
        // Without a plan of its own the bundle goes back to the default one and opens on the next
        // read.
        s.Plans.Remove("ui_main");
        AssetBundleInfo? received = null;

        AssetBundleLoader fresh = s.Load("ui_main/asset.txt", 0, i => received = i)!;
        _h.Frame(2);

        Assert.NotSame(failed, fresh);
        // The replacement is a new object with a higher creation number, and it takes the failed
        // loader's place in the cache. Reusing the failed one would keep the bundle out of reach.
        Assert.True(fresh.id > failed.id);
        Assert.Same(fresh, s.GetCachedLoader("ui_main"));
        Assert.NotNull(received);
        Assert.Equal(["ui_main", "ui_main"], s.ReadOrder);
    }

    [Fact]
    public void Update_TwelveQueuedWithFullBudget_HandsOutTenAndOneMorePerReport()
    {
        for (int i = 1; i <= 12; i++)
        {
            _h.Bundle(i, $"b{i:00}");
        }

        TestScheduler s = _h.Start();
        // Reads that do not end by themselves keep their slots, so the budget can be watched as it
        // runs out.
        s.DefaultPlan = ReadPlan.Never;
        for (int i = 1; i <= 12; i++)
        {
            s.Load($"b{i:00}/asset.txt", 0, null);
        }

        // One frame hands out ten reads, b01 to b10, which uses up the budget and leaves 12 - 10 =
        // 2 in the queue.
        _h.Frame();

        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"b{i:00}"), s.ReadOrder);
        Assert.Equal(0, s.requestBudget);
        Assert.Equal(2, s.queuedLoaderCount);

        // Ending a read gives its slot back at once, but the next read waits for the next frame:
        // b11 then takes the slot and b12 stays queued.
        s.LoaderOf("b01").EndNow(ReadOutcome.Open);
        Assert.Equal(1, s.requestBudget);
        _h.Frame();

        Assert.Equal(11, s.ReadOrder.Count);
        Assert.Equal("b11", s.ReadOrder[10]);
        Assert.Equal(0, s.requestBudget);
        Assert.Equal(1, s.queuedLoaderCount);
    }

    /// <summary>
    /// y and z, both with priority 1, go before x with 3, although x was requested first. Between y
    /// and z the creation number decides.
    /// </summary>
    [Fact]
    public void Update_QueueSorted_LowerPriorityFirstThenCreationOrder()
    {
        TestScheduler s = _h.Bundle(1, "x").Bundle(2, "y").Bundle(3, "z").Start();
        s.DefaultPlan = ReadPlan.Never;

        // Made in the order x, y, z: creation numbers ascend in that order.
        s.Load("x/asset.txt", 3, null);
        s.Load("y/asset.txt", 1, null);
        s.Load("z/asset.txt", 1, null);
        _h.Frame();

        Assert.Equal(["y", "z", "x"], s.ReadOrder);
    }

    [Fact]
    public void Update_ReadFinishingAtOnce_ReportsInsideTheHandOutAndKeepsTheBudget()
    {
        TestScheduler s = _h.Bundle(1, "ui_main").Start();
        // The read ends inside the very call that starts it, so the report arrives while reads are
        // still being handed out. The slot has to be returned and the batch closed within that one
        // frame.
        s.DefaultPlan = ReadPlan.OpenAfter(0);
        AssetBundleInfo? received = null;
        s.Load("ui_main/asset.txt", 0, i => received = i);

        _h.Frame();

        Assert.NotNull(received);
        Assert.Equal(10, s.requestBudget);
        Assert.False(s.isCurrentLoading);
    }

    [Fact]
    public void Update_NoBatchOpen_DoesNothing()
    {
        TestScheduler s = _h.Bundle(1, "ui_main").Start();

        _h.Frame(3);

        Assert.Empty(s.ReadOrder);
        Assert.False(s.isCurrentLoading);
    }

    [Fact]
    public void BatchClose_RequestedBundleStampedDependencyKeepsZero()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        s.Load("a/asset.txt", 0, null);

        // Frame 1 reads d, frame 2 ends d and reads a, frame 3 ends a and closes the batch.
        _h.Frame(3);

        Assert.False(s.isCurrentLoading);
        AssetBundleInfo a = s.GetBundleInfo("a")!;
        AssetBundleInfo d = s.GetBundleInfo("d")!;
        Assert.Equal(EngineTime.Time, a.readyTime);
        Assert.True(a.readyTime > 0f);
        // Only bundles asked for by Load are stamped when the batch closes. d was read for the
        // sake of a, so it keeps 0.
        Assert.Equal(0f, d.readyTime);
    }

    [Fact]
    public void BatchClose_EarlyFinisher_GetsTheCloseTimeNotItsOwn()
    {
        TestScheduler s = _h.Bundle(1, "fast").Bundle(2, "slow").Start();
        // slow starts in frame 1 and ends in frame 6, while fast already ends in frame 2.
        s.Plans["slow"] = ReadPlan.OpenAfter(5);
        s.Load("fast/asset.txt", 0, null);
        s.Load("slow/asset.txt", 0, null);

        _h.Frame(2);
        Assert.True(s.isCurrentLoading);
        // The record exists already, but it stays unstamped while the batch is open.
        Assert.Equal(0f, s.GetBundleInfo("fast")!.readyTime);
        _h.Frame(4);

        Assert.False(s.isCurrentLoading);
        // Both get the clock of the closing frame, so the minimum lifetime of fast runs from the
        // end of the batch and not from its own finish.
        Assert.Equal(EngineTime.Time, s.GetBundleInfo("fast")!.readyTime);
        Assert.Equal(EngineTime.Time, s.GetBundleInfo("slow")!.readyTime);
    }

    [Fact]
    public void BatchClose_LaterBatch_LeavesTheReadyTimeOfAnEarlierBatchsBundle()
    {
        TestScheduler s = _h.Bundle(1, "first").Bundle(2, "second").Start();
        s.Load("first/asset.txt", 0, null);
        _h.Frame(2);
        Assert.False(s.isCurrentLoading);
        float firstClose = s.GetBundleInfo("first")!.readyTime;

        // Moves the clock between the batches, so a wrongly repeated stamp on the first bundle
        // would show.
        _h.Wait(1f);
        s.Load("second/asset.txt", 0, null);
        _h.Frame(2);

        Assert.False(s.isCurrentLoading);
        Assert.True(s.GetBundleInfo("second")!.readyTime > firstClose);
        Assert.Equal(firstClose, s.GetBundleInfo("first")!.readyTime);
    }

    /// <summary>
    /// Broken ends in frame 2 and ok in frame 4. The failure gives its handler null and keeps the
    /// batch open for the other loader; in the end both slots are back and the budget is 10 again.
    /// </summary>
    [Fact]
    public void Batch_OneLoaderFails_WarnsOnceCallsBackNullAndClosesAfterTheOthers()
    {
        TestScheduler s = _h.Bundle(1, "ok").Bundle(2, "Broken").Start();
        s.Plans["ok"] = ReadPlan.OpenAfter(3);
        s.Plans["Broken"] = ReadPlan.FailAfter(1);
        var received = new List<string>();
        s.Load("ok/asset.txt", 0, i => received.Add("ok:" + (i is null ? "null" : "record")));
        s.Load("Broken/asset.txt", 0, i => received.Add("broken:" + (i is null ? "null" : "record")));

        _h.Frame(2);
        Assert.Equal(["broken:null"], received);
        Assert.True(s.isCurrentLoading);
        _h.Frame(2);

        Assert.Equal(["broken:null", "ok:record"], received);
        Assert.Equal(["Cant load AB : Broken"], _h.Lines(LogLevel.Warning));
        Assert.Equal(["bundle load failed:Broken"], _h.Lines(LogLevel.Error));
        Assert.False(s.isCurrentLoading);
        Assert.Equal(10, s.requestBudget);
    }

    [Fact]
    public void Batch_RequestInsideACallback_KeepsItOpenAndStartsAtTheNextUpdate()
    {
        TestScheduler s = _h.Bundle(1, "first").Bundle(2, "second").Start();
        s.DefaultPlan = ReadPlan.OpenAfter(0);
        AssetBundleInfo? second = null;
        // The inner Load runs while the first loader is reporting. Its loader goes to the list of
        // new ones, which keeps the batch open, and is not read until the next frame, even though
        // reads here end at once.
        s.Load("first/asset.txt", 0, _ => s.Load("second/asset.txt", 0, i => second = i));

        _h.Frame();

        Assert.True(s.isCurrentLoading);
        Assert.Equal(["first"], s.ReadOrder);
        Assert.Equal(1, s.newLoaderCount);
        _h.Frame();

        Assert.NotNull(second);
        Assert.False(s.isCurrentLoading);
    }

    [Fact]
    public void Batch_HandlerThrows_OtherHandlersRunAndTheBatchStillCloses()
    {
        TestScheduler s = _h.Bundle(1, "a").Start();
        AssetBundleInfo? second = null;
        // The exception is caught and logged per handler. If it escaped, the second handler, the
        // returned slot and the closing of the batch would all be lost.
        s.Load("a/asset.txt", 0, _ => throw new InvalidOperationException("caller bug"));
        s.Load("a/asset.txt", 0, i => second = i);

        _h.Frame(2);

        Assert.NotNull(second);
        Assert.False(s.isCurrentLoading);
        Assert.Equal(10, s.requestBudget);
        Assert.Single(_h.Lines(LogLevel.Error));
    }

    [Fact]
    public void Batch_ProgressHandlerThrows_TheBatchStillCloses()
    {
        TestScheduler s = _h.Bundle(1, "a").Start();
        // Progress handlers are guarded like load handlers: the error is logged and the report
        // carries on to close the batch.
        s.onProgress += _ => throw new InvalidOperationException("progress bug");
        s.Load("a/asset.txt", 0, null);

        _h.Frame(2);

        Assert.False(s.isCurrentLoading);
        Assert.StartsWith("load progress callback failed: System.InvalidOperationException: progress bug", Assert.Single(_h.Lines(LogLevel.Error)));
    }

    /// <summary>
    /// In frame 1 d is being read, but it was not requested directly, and a is still waiting for
    /// it, so the count is 0. d ends in frame 3 and a starts, which gives 1; a ends in frame 5 and
    /// the count is 0 again.
    /// </summary>
    [Fact]
    public void GetNoCompleteLoaderCount_CountsOnlyReadsUnderWayOfStartedLoaders()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        s.Plans["d"] = ReadPlan.OpenAfter(2);
        s.Plans["a"] = ReadPlan.OpenAfter(2);
        s.Load("a/asset.txt", 0, null);
        Assert.Equal(0, s.GetNoCompleteLoaderCount());

        _h.Frame();
        Assert.Equal(0, s.GetNoCompleteLoaderCount());
        _h.Frame(2);
        Assert.Equal(1, s.GetNoCompleteLoaderCount());
        _h.Frame(2);

        Assert.Equal(0, s.GetNoCompleteLoaderCount());
        Assert.NotNull(s.GetBundleInfo("a"));
    }

    /// <summary>
    /// Records are stored under the lower-cased name and the key is lower-cased too, so any letter
    /// case matches. The catalogue spelling survives in data.name.
    /// </summary>
    [Theory]
    [InlineData("UI_Main")]
    [InlineData("ui_main")]
    [InlineData("Ui_MAIN")]
    public void GetBundleInfo_CapitalisedCatalogueName_FoundInAnyLetterCase(string key)
    {
        TestScheduler s = _h.Bundle(1, "UI_Main").Start();
        s.Load("UI_Main/asset.txt", 0, null);
        _h.Frame(2);

        AssetBundleInfo? info = s.GetBundleInfo(key);

        Assert.NotNull(info);
        Assert.Equal("ui_main", info!.bundleName);
        Assert.Equal("UI_Main", info.data!.name);
        Assert.Same(info, s.GetAllBundleInfo()["ui_main"]);
    }

    [Fact]
    public void GetBundleInfo_NullOrUnknown_IsNull()
    {
        TestScheduler s = _h.Bundle(1, "a").Start();

        Assert.Null(s.GetBundleInfo(null));
        // Being listed in the catalogue is not enough: a record appears once the bundle has been
        // loaded.
        Assert.Null(s.GetBundleInfo("a"));
    }

    /// <summary>
    /// Reporting a failure for a name without a loader must neither throw nor create a loader for
    /// it.
    /// </summary>
    [Fact]
    public void SetLoaderDownloadFailed_UnknownOrNullName_ChangesNothing()
    {
        TestScheduler s = _h.Bundle(1, "a").Start();

        s.SetLoaderDownloadFailed("nobody");
        s.SetLoaderDownloadFailed(null);

        Assert.Equal(0, s.cachedLoaderCount);
    }

    [Fact]
    public void InitSetting_StoresTheClassWideSettings()
    {
        var settings = new OrvAssetSettings();

        // Called on one scheduler, but the value is stored in a static member and so applies to
        // all of them.
        _h.Scheduler.InitSetting(settings);

        Assert.Same(settings, AssetsSystem.settings);
    }

    /// <summary>
    /// The total counts the three requested loaders and leaves out d. d ends first, in frame 2, and
    /// reports 0/3, since a dependency does not raise the complete count. b follows in frame 3 and
    /// c in frame 4; a, started in frame 2 after d, ends in frame 5 with 3/3.
    /// </summary>
    [Fact]
    public void Progress_ThreeRequestedLoaders_TotalThreeCompleteCountsUpDependencyLeavesIt()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [4]).Bundle(2, "b").Bundle(3, "c").Bundle(4, "d").Start();
        s.Plans["a"] = ReadPlan.OpenAfter(3);
        s.Plans["b"] = ReadPlan.OpenAfter(2);
        s.Plans["c"] = ReadPlan.OpenAfter(3);
        var seen = new List<string>();
        s.onProgress += p => seen.Add($"{p.loader!.bundleName}:{p.complete}/{p.total}");
        s.Load("a/asset.txt", 0, null);
        s.Load("b/asset.txt", 0, null);
        s.Load("c/asset.txt", 0, null);

        _h.Frame(8);

        Assert.Equal(["d:0/3", "b:1/3", "c:2/3", "a:3/3"], seen);
    }

    /// <summary>
    /// With no catalogue loaded, lookups of a single item answer false, null or default, while the
    /// dictionary getters and Load throw. Load throws even for an empty path, which would give null
    /// if there were a catalogue, and it fails before opening a batch.
    /// </summary>
    [Fact]
    public void CatalogueQueries_WithoutReader_AnswerEmptyOrFail()
    {
        var s = new AssetsSystem();

        Assert.False(s.IsResExist("x"));
        Assert.False(s.IsAssetBundleExist("x"));
        Assert.Null(s.GetAssetBundleData("x"));
        Assert.Equal(default, s.GetAssetData("x"));
        Assert.Null(s.GetAssetPathById(1));
        Assert.Throws<CatalogueNotLoadedException>(() => s.GetResDic());
        Assert.Throws<CatalogueNotLoadedException>(() => s.GetPatchDic());
        var e = Assert.Throws<CatalogueNotLoadedException>(() => s.Load("x", 0, null));
        Assert.Equal("Load", e.Operation);
        Assert.Throws<CatalogueNotLoadedException>(() => s.Load(string.Empty, 0, null));
        Assert.False(s.isCurrentLoading);
        Assert.Empty(_h.Log.Lines);
    }

    [Fact]
    public void CatalogueQueries_WithReader_ForwardToIt()
    {
        TestScheduler s = _h.Bundle(3, "UI_Main", assets: ["ui/a.prefab", "ui/b.prefab"]).Start();

        Assert.True(s.IsResExist("ui/b.prefab"));
        Assert.False(s.IsResExist("ui/c.prefab"));
        Assert.True(s.IsAssetBundleExist("UI_Main"));
        // Catalogue names are matched by exact case, unlike GetBundleInfo, which accepts any case.
        Assert.False(s.IsAssetBundleExist("ui_main"));
        Assert.Equal("UI_Main", s.GetAssetBundleData("ui/a.prefab")!.name);
        Assert.Equal(new AssetData(3, 0), s.GetAssetData("ui/a.prefab"));
        // Bundle 3 holds two assets, and the query by id gives the path of the first.
        Assert.Equal("ui/a.prefab", s.GetAssetPathById(3));
        Assert.True(s.GetResDic().ContainsKey("UI_Main"));
        Assert.Empty(s.GetPatchDic());
    }

    [Fact]
    public void CreateBundleInfo_TurkishCurrentCulture_LowerCasesCultureIndependently()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            var loader = new ProbeLoader(_h.Scheduler, "UI_MAIN");

            AssetBundleInfo info = _h.Scheduler.CreateBundleInfo(loader, null, null);

            Assert.Equal("ui_main", info.bundleName);
            Assert.Same(info, _h.Scheduler.GetBundleInfo("Ui_Main"));
            Assert.Same(info, _h.Scheduler.GetAllBundleInfo()["ui_main"]);
        }
        finally
        {
            // Restored even when an assertion fails, so code that runs later in the same context
            // does not inherit Turkish casing.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void CreateBundleInfo_SameNameAgain_ReplacesTheTableEntry()
    {
        var loader = new ProbeLoader(_h.Scheduler, "a");
        // With no record passed in, one is created and entered in the table under the loader's
        // name.
        AssetBundleInfo first = _h.Scheduler.CreateBundleInfo(loader, null, null);

        var given = new AssetBundleInfo();
        // A record passed in is used as it is and returned. It takes over the entry of the same
        // name, so the table still holds one record, and the earlier one can no longer be found by
        // name.
        AssetBundleInfo second = _h.Scheduler.CreateBundleInfo(loader, given, null);

        Assert.Same(given, second);
        Assert.NotSame(first, _h.Scheduler.GetBundleInfo("a"));
        Assert.Equal(1, _h.Scheduler.GetLoadedAssetBundleCount());
    }
}
