/*
 * Exercises how a bundle loader walks its dependencies, joins the read queue, completes, fails and
 * starts again after an unload. Tests declare bundles by id and dependency ids on the harness,
 * call Start to get a scheduler, request assets with Load and advance it with Frame. Plans and
 * DefaultPlan script how each read ends, and ReadOrder records the hand-outs. Without a plan, a
 * read handed out in one frame ends in the next, and a dependant freed by that is handed out in
 * the same frame, so the frame counts follow the depth of the dependency chain.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Orv.Engine.Logging;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager;

public sealed class MobileAssetBundleLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no scheduler, catalogue or log
    /// line carries over between tests.
    /// </summary>
    private readonly SchedulerHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Start_NoDependencies_JoinsTheQueueAtOnceAndLinksNothing()
    {
        TestScheduler s = _h.Bundle(1, "a").Start();
        s.Load("a/asset.txt", 0, null);

        // The first frame starts the loader and hands out its read; the second one completes it.
        _h.Frame();
        Assert.Equal(["a"], s.ReadOrder);
        _h.Frame();

        AssetBundleInfo a = s.GetBundleInfo("a")!;
        Assert.True(a.isReady);
        Assert.Equal(0, a.dependencyCount);
        Assert.Equal(LoadState.State_Complete, s.LoaderOf("a").State);
        Assert.NotNull(a.onUnloaded);
    }

    [Fact]
    public void Start_AllDependenciesLoaded_StartsNoneAndRaisesEachCountAtCompletion()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2, 3]).Bundle(2, "d1").Bundle(3, "d2").Start();
        s.Load("d1/asset.txt", 0, null);
        s.Load("d2/asset.txt", 0, null);
        _h.Frame(2);
        // Cleared so that the next check sees only the reads caused by a, which must not include
        // d1 or d2 again.
        s.ReadOrder.Clear();

        s.Load("a/asset.txt", 0, null);
        _h.Frame();
        Assert.Equal(["a"], s.ReadOrder);
        _h.Frame();

        // Loading d1 and d2 by themselves added no reference; the count of 1 comes from a linking
        // them when it completes.
        Assert.Equal(1, s.GetBundleInfo("d1")!.GetRefCount());
        Assert.Equal(1, s.GetBundleInfo("d2")!.GetRefCount());
        Assert.Equal(2, s.GetBundleInfo("a")!.dependencyCount);
        Assert.Equal(["a"], s.GetBundleInfo("d1")!.dependantNames!);
    }

    [Fact]
    public void Start_DependencyTree_StartsDepthFirstAndReadsLeavesFirst()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2, 3]).Bundle(2, "b", deps: [4]).Bundle(3, "c").Bundle(4, "d").Start();
        AssetBundleInfo? received = null;
        s.Load("a/asset.txt", 0, i => received = i);

        // Four frames would do: c and d are handed out in the first, b in the second, a in the
        // third, and a completes in the fourth. The other two are slack.
        _h.Frame(6);

        // Loaders are numbered as they are made (a, then its list b and c, then b's list d), and the queue serves
        // lower numbers first: c and d are handed out together, then b once d is in, then a.
        Assert.Equal(["c", "d", "b", "a"], s.ReadOrder);
        Assert.NotNull(received);
        Assert.Equal(1, s.GetBundleInfo("b")!.GetRefCount());
        Assert.Equal(1, s.GetBundleInfo("d")!.GetRefCount());
        Assert.False(s.isCurrentLoading);
    }

    [Fact]
    public void Start_TwoDependantsShareADependency_StartedOnceBothCalledBackInSubscriptionOrder()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [3]).Bundle(2, "b", deps: [3]).Bundle(3, "shared").Start();
        s.Load("a/asset.txt", 0, null);
        s.Load("b/asset.txt", 0, null);

        _h.Frame(4);

        // Both dependants wait on one loader, so shared is read once. Its completion calls a back
        // before b because a subscribed first, and that order carries over to the queue and to
        // dependantNames.
        Assert.Equal(1, s.LoaderOf("shared").ReadCount);
        Assert.Equal(["shared", "a", "b"], s.ReadOrder);
        Assert.Equal(2, s.GetBundleInfo("shared")!.GetRefCount());
        Assert.Equal(["a", "b"], s.GetBundleInfo("shared")!.dependantNames!);
    }

    [Fact]
    public void Start_DependencyListedTwice_CountedTwiceLinkedOnce()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2, 2]).Bundle(2, "d").Start();
        s.Load("a/asset.txt", 0, null);

        _h.Frame();
        // The pending count goes by list entries, not by distinct bundles. The single completion
        // of d has to lower it twice, or a would never reach the queue.
        Assert.Equal(2, s.LoaderOf("a").DependencyCountPending);
        _h.Frame(2);

        Assert.Equal(["d", "a"], s.ReadOrder);
        // Linking goes by bundle, so the repeated entry adds no second reference that a later
        // unload would have to give back.
        Assert.Equal(1, s.GetBundleInfo("d")!.GetRefCount());
        Assert.Equal(1, s.GetBundleInfo("a")!.dependencyCount);
    }

    [Fact]
    public void Start_RequestedAgainWhileLoading_DoesNothingAndTheLateCallbackGetsTheRecord()
    {
        TestScheduler s = _h.Bundle(1, "a").Start();
        // Keeps a reading long enough for the second request to arrive in the middle of the read.
        s.Plans["a"] = ReadPlan.OpenAfter(3);
        var calls = new List<string>();
        s.Load("a/asset.txt", 0, i => calls.Add("first:" + i?.bundleName));
        _h.Frame();

        s.Load("a/asset.txt", 0, i => calls.Add("second:" + i?.bundleName));
        _h.Frame(3);

        // The late callback joins the read already under way and is called after the first one,
        // with the same bundle's record.
        Assert.Equal(["first:a", "second:a"], calls);
        Assert.Equal(1, s.LoaderOf("a").ReadCount);
        Assert.False(s.isCurrentLoading);
    }

    [Fact]
    public void Start_RequestedAndCompletedAsDependencyBeforeItsStart_RepeatsTheReportAndLeavesTheBatch()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        s.Plans["a"] = ReadPlan.Never;
        s.Load("a/asset.txt", 0, null);
        _h.Frame();

        // d is reading as a's dependency; its own request waits for the next update, and d completes before that.
        AssetBundleInfo? received = null;
        s.Load("d/asset.txt", 0, i => received = i);
        Assert.Equal(9, s.requestBudget);
        _h.Frame();

        Assert.Same(s.GetBundleInfo("d"), received);
        // The budget is 10 with one slot taken, first by d and then by a, which is handed out as
        // soon as d completes. Were the late start of d to take or return a slot, this would not
        // be 9.
        Assert.Equal(9, s.requestBudget);
        // Only a is still in the batch; d's request has left it again after repeating its report.
        Assert.Equal(1, s.startedLoaderCount);
        Assert.True(s.LoaderOf("a").isLoading);
        Assert.Equal(1, s.LoaderOf("d").ReadCount);
    }

    [Fact]
    public void Start_RequestedWhileLoadingAsDependencyThenFails_NullThenRepeatedFailureWithoutSecondSlot()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        s.Plans["d"] = ReadPlan.FailAfter(1);
        s.Plans["a"] = ReadPlan.Never;
        s.Load("a/asset.txt", 0, null);
        _h.Frame();
        var received = new List<AssetBundleInfo?>();
        s.Load("d/asset.txt", 0, received.Add);

        _h.Frame();

        // One null but two warnings: the callback is served by the failed read itself, and the
        // start that follows only repeats the failure without calling it again.
        Assert.Equal([null], received);
        Assert.Equal(["Cant load AB : d", "Cant load AB : d"], _h.Lines(LogLevel.Warning));
        // The one missing slot belongs to a, whose read never ends. A repeated failure that
        // returned a slot of its own would push the budget to 10.
        Assert.Equal(9, s.requestBudget);
        Assert.Equal(1, s.startedLoaderCount);
        Assert.Equal(["d", "a"], s.ReadOrder);
    }

    [Fact]
    public void Start_AfterUnload_LoadsAgainWithTheSameDependencyListAndANewRecord()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        s.Load("a/asset.txt", 7, null);
        _h.Frame(4);
        TestLoader loader = s.LoaderOf("a");
        // Kept to show below that the second load reuses this very array instead of building the
        // dependency list again.
        AssetBundleLoader[] deps = loader.DependencyLoaders!;
        AssetBundleInfo old = s.GetBundleInfo("a")!;
        Assert.Equal(7, loader.prority);

        // Unloading resets the loader's state, priority and record and gives back the reference on
        // d. Both the loader object and d itself stay.
        Assert.True(s.RemoveBundle("a"));
        Assert.Equal(LoadState.State_None, loader.State);
        Assert.Equal(0, loader.prority);
        Assert.Null(loader.bundleInfo);
        Assert.Equal(0, s.GetBundleInfo("d")!.GetRefCount());

        s.Load("a/asset.txt", 0, null);
        // Two frames are enough this time, since d is still loaded and a can queue at once.
        _h.Frame(2);

        AssetBundleInfo fresh = s.GetBundleInfo("a")!;
        Assert.NotSame(old, fresh);
        Assert.True(old.isReleased);
        Assert.Same(deps, loader.DependencyLoaders);
        Assert.Same(loader, s.LoaderOf("a"));
        Assert.Equal(1, s.GetBundleInfo("d")!.GetRefCount());
        Assert.Equal(2, loader.ReadCount);
    }

    [Fact]
    public void Start_ListBuilt_RaisesDependenciesToTheDependantsPriority()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        // Reads never end here, so d is looked at while its load is still open. It was not
        // requested itself and can only have got the 6 from a.
        s.DefaultPlan = ReadPlan.Never;
        s.Load("a/asset.txt", 6, null);

        _h.Frame();

        Assert.Equal(6, s.LoaderOf("d").prority);
    }

    /// <summary>
    /// A failed dependency still lowers the pending count, otherwise a would wait for ever. It is
    /// left out of the links, so dependencyCount is 0 although the catalogue lists one.
    /// </summary>
    [Fact]
    public void Start_FailedDependency_DependantStillReadsAndIsNotLinked()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        s.Plans["d"] = ReadPlan.FailAfter(1);
        AssetBundleInfo? received = null;
        s.Load("a/asset.txt", 0, i => received = i);

        _h.Frame(3);

        Assert.NotNull(received);
        Assert.Equal(0, received!.dependencyCount);
        Assert.Null(s.GetBundleInfo("d"));
        Assert.Equal(["Cant load AB : d"], _h.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Start_DependantBuiltBeforeDependencyFailed_KeepsTheFailedLoaderAtLaterLoads()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        s.Plans["d"] = ReadPlan.FailAfter(1);
        s.Load("a/asset.txt", 0, null);
        _h.Frame(3);
        TestLoader failed = s.LoaderOf("d");
        s.RemoveBundle("a");
        // With the plan gone a new read of d would succeed, so a ReadCount that stays at 1 shows
        // that the failed loader was kept and not tried again.
        s.Plans.Remove("d");

        s.Load("a/asset.txt", 0, null);
        _h.Frame(2);

        Assert.Same(failed, s.LoaderOf("a").DependencyLoaders![0]);
        Assert.Equal(1, failed.ReadCount);
        Assert.Equal(0, s.GetBundleInfo("a")!.dependencyCount);
    }

    [Fact]
    public void Start_MissingDependency_FailsInsideTheWalkAndTheDependantQueuesOnce()
    {
        // Bundle ids start at 1, so the unknown id 99 has no fallback bundle of id 0.
        TestScheduler s = _h.Bundle(1, "a", deps: [99, 2]).Bundle(2, "b").Start();
        AssetBundleInfo? received = null;
        s.Load("a/asset.txt", 0, i => received = i);

        _h.Frame();
        // Id 99 reports its failure while a is still walking its list. That must not queue a
        // early: b is still to come, and a may be read only after it.
        Assert.Equal(["b"], s.ReadOrder);
        _h.Frame(3);

        Assert.Equal(["b", "a"], s.ReadOrder);
        Assert.NotNull(received);
        // The loader made for an unknown id has no bundle name, so the warning ends after the
        // colon.
        Assert.Equal(["Cant load AB : "], _h.Lines(LogLevel.Warning));
        Assert.Equal(1, received!.dependencyCount);
        Assert.False(s.isCurrentLoading);
        Assert.Equal(10, s.requestBudget);
    }

    /// <summary>
    /// Both dependencies report before the walk is over, so no later callback is left to queue a.
    /// The end of the walk has to do it, and exactly once.
    /// </summary>
    [Fact]
    public void Start_OnlyMissingDependencies_QueuesOnceAfterTheWalk()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [98, 99]).Start();
        s.Load("a/asset.txt", 0, null);

        _h.Frame(3);

        Assert.Equal(["a"], s.ReadOrder);
        Assert.Equal(["Cant load AB : ", "Cant load AB : "], _h.Lines(LogLevel.Warning));
        Assert.NotNull(s.GetBundleInfo("a"));
    }

    [Fact]
    public void Start_MissingDependency_FailsAgainAtEachLoadOfTheDependant()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [99]).Start();
        s.Load("a/asset.txt", 0, null);
        _h.Frame(2);
        s.RemoveBundle("a");

        s.Load("a/asset.txt", 0, null);
        _h.Frame(2);

        // One warning for each load of a: the failure is reported again at the second start, and a
        // loads in spite of it both times.
        Assert.Equal(2, _h.Lines(LogLevel.Warning).Count(l => l == "Cant load AB : "));
        Assert.NotNull(s.GetBundleInfo("a"));
    }

    /// <summary>
    /// Id 42 is not in the catalogue, but a bundle with id 0 is, and the lookup settles for that
    /// one. It is then read, linked and counted like a listed dependency.
    /// </summary>
    [Fact]
    public void Start_UnknownDependencyId_FallsBackToTheBundleOfIdZero()
    {
        TestScheduler s = _h.Bundle(0, "zero").Bundle(1, "a", deps: [42]).Start();
        s.Load("a/asset.txt", 0, null);

        _h.Frame(3);

        Assert.Equal(["zero", "a"], s.ReadOrder);
        Assert.Equal(1, s.GetBundleInfo("zero")!.GetRefCount());
    }

    [Fact]
    public void Start_DependencyIdNotAnInteger_FailsTheLoadWithTheCatalogueError()
    {
        // Written raw to get a string into the dependency list. The catalogue still opens; the bad
        // element is found only when the loader builds its list, so it fails this load and not the
        // start-up.
        _h.Catalogue.BundleRaw(b =>
        {
            b.Key("id");
            b.AddInt(1);
            b.Key("name");
            b.AddString("a");
            b.Key("depends");
            b.StartVector();
            b.AddString("two");
            b.EndVector();
        });
        _h.Asset("a/asset.txt", 1);
        TestScheduler s = _h.Start();
        var received = new List<AssetBundleInfo?>();
        s.Load("a/asset.txt", 0, received.Add);

        _h.Frame();

        Assert.Equal([null], received);
        Assert.Equal(["Cant load AB : a"], _h.Lines(LogLevel.Warning));
        Assert.Contains("dependency 0 of bundle \"a\"", Assert.Single(_h.Lines(LogLevel.Error)));
        Assert.False(s.isCurrentLoading);
        // The load ends before it reaches the queue, yet the callback still gets its null and the
        // batch still closes.
        Assert.Empty(s.ReadOrder);
    }

    [Fact]
    public void Start_FailedLoader_NeverReadsAgainAndRepeatsTheFailure()
    {
        TestScheduler s = _h.Bundle(1, "a").Start();
        s.Plans["a"] = ReadPlan.FailAfter(1);
        TestLoader loader = (TestLoader)s.Load("a/asset.txt", 0, null)!;
        _h.Frame(2);
        var received = new List<AssetBundleInfo?>();

        loader.onComplete += received.Add;
        // Started by hand, outside a frame: a loader in State_Error reports at once, without a
        // read and without touching the budget.
        loader.Start();

        Assert.Equal([null], received);
        Assert.Equal(1, loader.ReadCount);
        Assert.Equal(LoadState.State_Error, loader.State);
        Assert.Equal(["Cant load AB : a", "Cant load AB : a"], _h.Lines(LogLevel.Warning));
        Assert.Equal(10, s.requestBudget);
    }

    [Fact]
    public void Complete_OpenFails_ReportsFailureAndRegistersNothing()
    {
        // The read itself is not planned to fail; there is no file behind the bundle, so the
        // failure comes from opening it.
        TestScheduler s = _h.Bundle(1, "a", writeFile: false).Start();
        var received = new List<AssetBundleInfo?>();
        s.Load("a/asset.txt", 0, received.Add);

        _h.Frame(2);

        Assert.Equal([null], received);
        Assert.Equal(0, s.GetLoadedAssetBundleCount());
        Assert.Equal(["Cant load AB : a"], _h.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Complete_CallbacksSeeTheRegisteredLinkedRecordBeforeTheBatchCloses()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        bool registered = false;
        bool linked = false;
        bool batchOpen = false;
        // The state is captured inside the callback because the order is what matters: registering
        // and linking come first, then the callbacks, and only then does the batch close.
        s.Load("a/asset.txt", 0, i =>
        {
            registered = s.GetBundleInfo("a") == i && i!.isReady;
            linked = s.GetBundleInfo("d")!.GetRefCount() == 1;
            batchOpen = s.isCurrentLoading;
        });

        _h.Frame(3);

        Assert.True(registered);
        Assert.True(linked);
        Assert.True(batchOpen);
        Assert.False(s.isCurrentLoading);
    }
}
