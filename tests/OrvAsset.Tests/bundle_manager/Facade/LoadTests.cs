/*
 * Checks when and in what order a caller of Load hears back, through the returned task and through
 * the handler. A path that is not listed or a bundle that is already loaded is answered within the
 * call, handler first; otherwise a loader is queued, frames drive it, and on completion a waiter's
 * task resumes before its handler runs. Calls for the same bundle share a loader. Several tests
 * also compare requestBudget with MAX_REQUEST, since a finished or refused load must leave the
 * budget whole. Order is checked by letting callbacks append to a shared list of steps.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Orv.Engine.Logging;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Facade;

/// <summary>The facade's Load: the awaitable task and the handler, in the order a caller sees them.</summary>
public sealed class LoadTests
{
    [Fact]
    public void Load_BundleAlreadyLoaded_CompletesWithinTheCallAfterTheHandler()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device, assets: ["ab01/a.txt", "ab01/b.txt"]);
        h.Start();
        TaskProbe<AssetBundleInfo?> first = h.Load("ab01/a.txt");
        h.RunUntil(() => first.IsDone, "the first load");
        AssetBundleInfo info = first.Result!;
        // The reference keeps the bundle in use over the frames that follow, and gives a count of
        // 1 that the second load must leave alone.
        info.Retain();
        float ready = info.readyTime;
        h.Frame(3);
        var steps = new List<string>();

        // Asks for another asset of the same bundle, so the answer has to be found by bundle and
        // not by asset path.
        TaskProbe<AssetBundleInfo?> second = h.Load("ab01/b.txt", handler: i => steps.Add("handler"));
        steps.Add("returned");

        Assert.True(second.CompletedAtOnce);
        Assert.Same(info, second.Result);
        Assert.Equal(["handler", "returned"], steps);
        Assert.Equal(1, info.GetRefCount());
        // An unchanged ready time shows that answering from a loaded bundle does not stamp it
        // again.
        Assert.Equal(ready, info.readyTime);
        Assert.False(h.System.isCurrentLoading);
    }

    /// <summary>
    /// Two loaders end up working on one bundle here, yet the bundle may be opened just once.
    /// Opening it a second time would leave the two callers with different objects.
    /// </summary>
    [Fact]
    public void Load_AfterReleaseAllDuringADeviceRead_BothCallersGetTheOneOpenBundle()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        TaskProbe<AssetBundleInfo?> before = h.Load("ab01/asset.txt");
        h.Frame();
        // One frame is enough to start the read but not to finish it, which is the state this test
        // needs.
        Assert.Equal(1, h.System.GetNoCompleteLoaderCount());

        // The reset forgets the loader whose read is under way; the next load makes a new one for the same bundle.
        OrvAssets.ReleaseAll();
        TaskProbe<AssetBundleInfo?> after = h.Load("ab01/asset.txt");
        h.RunUntil(() => before.IsDone && after.IsDone, "both loads");
        h.RunUntil(() => !h.System.isCurrentLoading, "the batch to close");

        AssetBundleInfo? open = OrvAssets.GetAssetBundleInfoByName("ab01");
        Assert.NotNull(open);
        Assert.Same(open, before.Result);
        Assert.Same(open, after.Result);
        Assert.Single(Orv.Engine.Bundles.Bundle.OpenBundles);
        Assert.Empty(h.Lines(LogLevel.Warning));
        // The forgotten loader and its successor must between them return exactly what they took
        // from the budget.
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
    }

    [Theory]
    [InlineData("not/listed.txt")]
    [InlineData("")]
    [InlineData(null)]
    public void Load_PathNotListed_CompletesWithNullWithinTheCallAndLogsNothing(string? path)
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        bool called = false;
        // Starts as a real object, so that finding null afterwards proves the handler was called
        // with null and not merely left it untouched.
        AssetBundleInfo? handled = new();

        TaskProbe<AssetBundleInfo?> load = FacadeHarness.Observe(OrvAssets.Load(path, 0, i => { called = true; handled = i; }));

        Assert.True(load.CompletedAtOnce);
        Assert.Null(load.Result);
        Assert.True(called);
        Assert.Null(handled);
        Assert.Empty(h.Log.Lines);
        Assert.False(h.System.isCurrentLoading);
    }

    /// <summary>
    /// No Start has run, so there is no reader to ask. Even the empty path faults here, though with
    /// a catalogue it completes with null. The error goes into the task, and the handler is not
    /// called.
    /// </summary>
    [Theory]
    [InlineData("ab01/asset.txt")]
    [InlineData("")]
    public void Load_WithoutACatalogueReader_FaultsAndNeverCallsTheHandler(string path)
    {
        using var h = new FacadeHarness();
        bool called = false;

        TaskProbe<AssetBundleInfo?> load = FacadeHarness.Observe(OrvAssets.Load(path, 0, _ => called = true));

        Assert.True(load.CompletedAtOnce);
        Assert.IsType<CatalogueNotLoadedException>(load.Error);
        Assert.False(called);
        Assert.Empty(h.Log.Lines);
    }

    [Fact]
    public void Load_WithoutASettingsRecord_FaultsWithAnArgumentErrorAndNeverCallsTheHandler()
    {
        using var h = new FacadeHarness();
        AssetsSystem.settings = null;
        h.Bundle(1, "ab01", Place.Device);
        // A core start would load a settings record again, so a further start is used to get a
        // catalogue without one.
        h.Start(core: false);
        bool called = false;

        TaskProbe<AssetBundleInfo?> load = FacadeHarness.Observe(OrvAssets.Load("ab01/asset.txt", 0, _ => called = true));

        Assert.IsAssignableFrom<ArgumentException>(load.Error);
        Assert.False(called);
        // The refused load must not have taken a place in the budget.
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
    }

    /// <summary>
    /// An unlisted path makes Load call the handler before it returns. The exception does not
    /// escape from the call itself but ends up in the task.
    /// </summary>
    [Fact]
    public void Load_HandlerThrowsWhenCalledAtOnce_FaultsTheTask()
    {
        using var h = new FacadeHarness();
        h.Start();

        TaskProbe<AssetBundleInfo?> load = FacadeHarness.Observe(
            OrvAssets.Load("not/listed.txt", 0, _ => throw new InvalidOperationException("handler broke")));

        Assert.Equal("handler broke", load.Error!.Message);
    }

    [Fact]
    public void Load_TwoCallsForOneBundle_OneLoaderServesBothInCallOrderEachTaskBeforeItsHandler()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device, assets: ["ab01/a.txt", "ab01/b.txt"]);
        h.Start();
        var steps = new List<string>();

        TaskProbe<AssetBundleInfo?> first = h.Load("ab01/a.txt", 5, _ => steps.Add("handler 1"));
        // Hooking in after Load has returned is early enough, because the bundle cannot arrive
        // before a frame runs.
        first.OnDone = () => steps.Add("task 1");
        TaskProbe<AssetBundleInfo?> second = h.Load("ab01/b.txt", 2, _ => steps.Add("handler 2"));
        second.OnDone = () => steps.Add("task 2");
        AssetBundleLoader loader = h.System.GetCachedLoader("ab01")!;
        // The loader was queued at 5, and the second call lowers it to 2. The smaller number is
        // served sooner, so a shared loader follows its most pressing caller.
        Assert.Equal(2, loader.prority);
        h.RunUntil(() => second.IsDone, "the shared load");

        // The waiters are served in call order, not by priority: the first caller asked with 5 and
        // still comes before the second with 2.
        Assert.Equal(["task 1", "handler 1", "task 2", "handler 2"], steps);
        Assert.Same(first.Result, second.Result);
        Assert.Equal(1, h.System.cachedLoaderCount);
    }

    [Fact]
    public void Load_BundleFails_EveryWaiterGetsNullThenOneWarningIsLogged()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device, assets: ["ab01/a.txt", "ab01/b.txt"]);
        // The catalogue still lists the bundle, so the load is accepted and queued and fails
        // later, when the file is needed.
        File.Delete(h.DevicePathOf("ab01"));
        h.Start();
        var steps = new List<string>();
        var sink = new StepSink(steps);
        // The sink writes into the same list as the handlers, which makes the place of the warning
        // among the callbacks visible.
        EngineLog.AddSink(sink);
        try
        {
            TaskProbe<AssetBundleInfo?> first = h.Load("ab01/a.txt", handler: i => steps.Add("handler 1 " + (i is null)));
            TaskProbe<AssetBundleInfo?> second = h.Load("ab01/b.txt", handler: i => steps.Add("handler 2 " + (i is null)));
            h.RunUntil(() => second.IsDone, "the failed load");

            Assert.Null(first.Result);
            Assert.Null(second.Result);
            Assert.Equal(["handler 1 True", "handler 2 True", "warning Cant load AB : ab01"], steps);
        }
        finally
        {
            // The sink list is static, so a sink left behind would go on receiving the lines of
            // later tests.
            EngineLog.RemoveSink(sink);
        }
    }

    [Fact]
    public void Load_AfterAFailure_MakesAFreshLoaderAndTriesAgain()
    {
        using var h = new FacadeHarness();
        byte[] bytes = h.Bundle(1, "ab01", Place.Device);
        File.Delete(h.DevicePathOf("ab01"));
        h.Start();
        TaskProbe<AssetBundleInfo?> failed = h.Load("ab01/asset.txt");
        h.RunUntil(() => failed.IsDone, "the failed load");
        // Puts the same bytes back. The second load can succeed only if the failed loader, with
        // its result, is not used again.
        FacadeHarness.WriteFile(h.DevicePathOf("ab01"), bytes);

        TaskProbe<AssetBundleInfo?> again = h.Load("ab01/asset.txt");
        h.RunUntil(() => again.IsDone, "the second load");

        Assert.Null(failed.Result);
        Assert.NotNull(again.Result);
    }

    /// <summary>
    /// By the time a handler runs the bundle is already registered, so a nested load finds it and
    /// needs no loader or further frame.
    /// </summary>
    [Fact]
    public void Load_FromInsideAHandler_AnswersAtOnceWithTheLoadedBundle()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        TaskProbe<AssetBundleInfo?>? inner = null;

        TaskProbe<AssetBundleInfo?> outer = h.Load("ab01/asset.txt", handler: _ => inner = h.Load("ab01/asset.txt"));
        h.RunUntil(() => outer.IsDone && inner is not null, "the load");

        Assert.True(inner!.CompletedAtOnce);
        Assert.Same(outer.Result, inner.Result);
    }

    /// <summary>
    /// Load leaves the reference count at 0. A caller that wants to keep the bundle has to call
    /// Retain itself, or the sweep takes it once its lifetime is over; twelve frames with a step of
    /// 1 are enough for that.
    /// </summary>
    [Fact]
    public void Load_DoesNotCountTheCallerAsAUser_TheSweepDisposesTheBundleOnceItsLifetimeHasPassed()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        TaskProbe<AssetBundleInfo?> load = h.Load("ab01/asset.txt");
        h.RunUntil(() => load.IsDone, "the load");

        Assert.Equal(0, load.Result!.GetRefCount());
        h.Frame(12, 1f);

        Assert.True(load.Result.isReleased);
        Assert.Equal(0, OrvAssets.GetLoadedAssetBundleCount());
    }

    /// <summary>
    /// The callbacks run in the middle of the completion. The bundle can be found by name, but its
    /// loader still occupies one place in the budget, the batch is open and readyTime is 0. The
    /// budget is refilled and the time stamped once the callbacks are through, so they must not
    /// rely on either.
    /// </summary>
    [Fact]
    public void Load_OnSuccess_CallersResumeAfterRegistrationButBeforeTheSchedulerCountsTheLoaderDone()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        var seen = new List<string>();

        TaskProbe<AssetBundleInfo?> load = h.Load("ab01/asset.txt", handler: i =>
            seen.Add($"handler registered {OrvAssets.GetAssetBundleInfoByName("ab01") == i} budget {h.System.requestBudget} batch {h.System.isCurrentLoading}"));
        load.OnDone = () =>
            seen.Add($"task budget {h.System.requestBudget} batch {h.System.isCurrentLoading} ready {OrvAssets.GetAssetBundleInfoByName("ab01")!.readyTime}");
        h.RunUntil(() => load.IsDone, "the load");

        Assert.Equal([$"task budget {AssetsSystem.MAX_REQUEST - 1} batch True ready 0", $"handler registered True budget {AssetsSystem.MAX_REQUEST - 1} batch True"], seen);
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
        Assert.False(h.System.isCurrentLoading);
        Assert.True(load.Result!.readyTime > 0f, "the batch's close stamps the ready time after the callers resumed");
    }

    /// <summary>
    /// ab01 waits for cd02. With synchronous reads cd02 finishes while loaders are still being
    /// handed out, which frees ab01 during that same pass. The pass must pick it up at once, as a
    /// single frame is run here.
    /// </summary>
    [Fact]
    public void Load_SynchronousReads_ADependantWhoseLastDependencyReportedInsideTheHandOutIsHandedOutInTheSameFrame()
    {
        using var h = new FacadeHarness("{\"SYNC_LOAD_BUNDLE\": 1}");
        h.Bundle(1, "ab01", Place.Device, deps: [2]);
        h.Bundle(2, "cd02", Place.Device);
        h.Start();

        TaskProbe<AssetBundleInfo?> load = h.Load("ab01/asset.txt");
        h.Frame();

        Assert.True(load.IsDone);
        Assert.NotNull(load.Result);
        // The one reference to cd02 is held by ab01, which depends on it. The caller's own load
        // adds none.
        Assert.Equal(1, OrvAssets.GetAssetBundleInfoByName("cd02")!.GetRefCount());
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
        Assert.False(h.System.isCurrentLoading);
    }

    /// <summary>
    /// Passes on warnings alone, so lines of other levels cannot disturb the expected list of
    /// steps.
    /// </summary>
    private sealed class StepSink(List<string> steps) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Warning)
            {
                steps.Add("warning " + message);
            }
        }
    }
}
