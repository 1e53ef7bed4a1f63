/*
 * Checks the behaviour that asset bundle loaders share, mostly through ProbeLoader, and the
 * MissAssetBundleLoader used when a bundle cannot be found. Covered are the sort order, how a
 * raised priority spreads to dependencies, and how completion callbacks are run and cleared. A
 * report first calls the callbacks with bundleInfo and then tells the scheduler, which clears
 * isLoading. Dependencies are linked after priorities are set wherever the starting values must
 * not spread.
 */
using System;
using System.Collections.Generic;
using Orv.Engine.Logging;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager;

public sealed class AssetBundleLoaderTests : IDisposable
{
    private readonly SchedulerHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Constructor_EachLoader_TakesTheNextCreationNumber()
    {
        var a = new ProbeLoader();
        var b = new ProbeLoader();

        // Creation numbers come from one running counter, so two loaders made back to back differ
        // by exactly 1. CompareTo relies on this to break ties.
        Assert.Equal(a.id + 1, b.id);
        Assert.Equal(0, a.prority);
        Assert.Null(a.onComplete);
        Assert.False(a.isComplete);
        Assert.False(a.isLoading);
        Assert.Equal(LoadFromFlag.None, a.loadfromFlag);
    }

    /// <summary>
    /// A smaller priority value sorts first: -3 comes before 2, and 7 comes after -7. On equal
    /// values, such as 5 and 5, the loader made earlier wins, so the first one gives -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1)]
    [InlineData(5, 5, -1)]
    [InlineData(1, 0, 1)]
    [InlineData(-3, 2, -1)]
    [InlineData(7, -7, 1)]
    public void CompareTo_PriorityFirstThenCreationNumber(int firstPriority, int secondPriority, int expected)
    {
        var first = new ProbeLoader { prority = firstPriority };
        var second = new ProbeLoader { prority = secondPriority };

        Assert.Equal(expected, ((IComparable<AssetBundleLoader>)first).CompareTo(second));
        Assert.Equal(-expected, ((IComparable<AssetBundleLoader>)second).CompareTo(first));
    }

    [Fact]
    public void Prority_SameValueWritten_DoesNotPropagate()
    {
        var dependency = new ProbeLoader { prority = 1 };
        var loader = new ProbeLoader { prority = 5 };
        loader.SetDependencies(dependency);

        // Writing the value it already has is a no-op. The dependency stays at 1 although 5 is
        // higher, because it was linked after the priority had been set.
        loader.prority = 5;

        Assert.Equal(1, dependency.prority);
    }

    [Fact]
    public void Prority_Raised_RaisesLowerDependenciesAndStopsAtHigherOnes()
    {
        var deepest = new ProbeLoader { prority = 7 };
        var beyond = new ProbeLoader { prority = 0 };
        deepest.SetDependencies(beyond);
        var dependency = new ProbeLoader { prority = 2 };
        dependency.SetDependencies(deepest);
        var loader = new ProbeLoader();
        loader.SetDependencies(dependency);

        // The dependency goes from 2 to 5. The deepest one already has 7, so it is left alone and
        // the walk ends there, which is why the loader beyond it keeps 0 although 0 is below 5.
        loader.prority = 5;

        Assert.Equal(5, dependency.prority);
        Assert.Equal(7, deepest.prority);
        Assert.Equal(0, beyond.prority);
    }

    [Fact]
    public void Prority_Raised_ReachesALowerGrandDependencyThroughARaisedDependency()
    {
        var grand = new ProbeLoader { prority = 1 };
        var dependency = new ProbeLoader { prority = 0 };
        dependency.SetDependencies(grand);
        var loader = new ProbeLoader();
        loader.SetDependencies(dependency);

        // The dependency rises from 0 to 6 and passes the value on, taking its own dependency from
        // 1 to 6.
        loader.prority = 6;

        Assert.Equal(6, dependency.prority);
        Assert.Equal(6, grand.prority);
    }

    [Fact]
    public void Prority_Lowered_NeverLowersDependencies()
    {
        var dependency = new ProbeLoader { prority = 4 };
        var loader = new ProbeLoader { prority = 4 };
        loader.SetDependencies(dependency);

        // Spreading only raises values. The dependency keeps 4, so another loader that relies on
        // that priority is not affected.
        loader.prority = 1;

        Assert.Equal(4, dependency.prority);
    }

    [Fact]
    public void Prority_DependenciesInACycle_RaisesEachOnceAndEnds()
    {
        var a = new ProbeLoader();
        var b = new ProbeLoader();
        var c = new ProbeLoader { prority = 9 };
        a.SetDependencies(b);
        b.SetDependencies(c, a);
        c.SetDependencies(a);

        // Takes a to 3 and b from 0 to 3, and leaves c at 9. When the walk comes back to a, it
        // already holds 3 and is not raised again; that is what ends the recursion.
        a.prority = 3;

        Assert.Equal(3, a.prority);
        Assert.Equal(3, b.prority);
        Assert.Equal(9, c.prority);
    }

    [Fact]
    public void FireEvent_NoCallbacks_DoesNothing()
    {
        var loader = new ProbeLoader();

        loader.FireEvent();

        Assert.Null(loader.onComplete);
    }

    [Fact]
    public void FireEvent_TwoCallbacks_CallsBothOnceInOrder()
    {
        var loader = new ProbeLoader { bundleInfo = new AssetBundleInfo() };
        var calls = new List<string>();
        loader.onComplete += info => calls.Add("first:" + (info == loader.bundleInfo));
        loader.onComplete += info => calls.Add("second:" + (info == loader.bundleInfo));

        loader.FireEvent();
        // The first call has emptied onComplete, so this one reaches nobody and the list keeps two
        // entries.
        loader.FireEvent();

        Assert.Equal(["first:True", "second:True"], calls);
        Assert.Null(loader.onComplete);
    }

    [Fact]
    public void FireEvent_CalleeAddedWhileRunning_WaitsForTheNextReport()
    {
        var loader = new ProbeLoader();
        var calls = new List<string>();
        loader.onComplete += _ =>
        {
            calls.Add("first");
            // The callbacks are detached before they run, so one added now lands in a fresh list
            // and waits for the next FireEvent instead of running in this one.
            loader.onComplete += _ => calls.Add("late");
        };

        loader.FireEvent();
        Assert.Equal(["first"], calls);

        loader.FireEvent();
        Assert.Equal(["first", "late"], calls);
    }

    /// <summary>
    /// Each callback is guarded separately: the exception is logged as an error with the bundle
    /// name, and the callbacks after it still run.
    /// </summary>
    [Fact]
    public void FireEvent_CalleeThrows_OthersStillRunAndTheErrorIsLogged()
    {
        var loader = new ProbeLoader(name: "ui_main");
        var calls = new List<string>();
        loader.onComplete += _ => calls.Add("first");
        loader.onComplete += _ => throw new InvalidOperationException("caller bug");
        loader.onComplete += _ => calls.Add("third");

        loader.FireEvent();

        Assert.Equal(["first", "third"], calls);
        string line = Assert.Single(_h.Lines(LogLevel.Error));
        Assert.StartsWith("load callback of bundle ui_main failed: System.InvalidOperationException: caller bug", line);
    }

    /// <summary>
    /// The base reports notify and do no more; setting state is left to the concrete loader, so a
    /// bare report leaves the loader incomplete.
    /// </summary>
    [Fact]
    public void Reports_BaseCompleteAndError_NeverChangeTheState()
    {
        var loader = new ProbeLoader(_h.Scheduler, "x");

        loader.ReportComplete();
        loader.ReportError();

        Assert.Equal(LoadState.State_None, loader.state);
        Assert.False(loader.isComplete);
    }

    [Fact]
    public void Report_BaseComplete_CallbacksRunBeforeTheSchedulerAndClearsIsLoading()
    {
        var loader = new ProbeLoader(_h.Scheduler, "x");
        loader.BeginRead();
        bool loadingInCallback = false;
        // Callbacks run before the scheduler handles the report, so they still see isLoading as
        // true.
        loader.onComplete += _ => loadingInCallback = loader.isLoading;

        loader.ReportComplete();

        Assert.True(loadingInCallback);
        Assert.False(loader.isLoading);
    }

    [Fact]
    public void Report_ReadNeverHandedOut_ReturnsNoSlot()
    {
        var loader = new ProbeLoader(_h.Scheduler, "x");
        int budget = _h.Scheduler.requestBudget;
        // Begins the read directly, without the scheduler handing it out, so no request slot was
        // taken. Giving one back would push the budget above its limit.
        loader.BeginRead();

        loader.ReportError();

        Assert.Equal(budget, _h.Scheduler.requestBudget);
    }

    [Fact]
    public void LoadBundle_Base_MarksTheReadUnderWay()
    {
        var loader = new ProbeLoader();

        loader.LoadBundle();

        Assert.True(loader.isLoading);
    }

    /// <summary>
    /// Every Start warns and calls back with null. Callbacks are cleared after each report, so the
    /// handler has to be added again, and two starts give two nulls, not three. The loader stays in
    /// State_None and takes no request slot.
    /// </summary>
    [Fact]
    public void MissingLoader_AskedById_LogsBareWarningAndCallsBackNullAtEveryStart()
    {
        var loader = new MissAssetBundleLoader { assetSystem = _h.Scheduler };
        var received = new List<AssetBundleInfo?>();
        int budget = _h.Scheduler.requestBudget;

        loader.onComplete += received.Add;
        loader.Start();
        loader.onComplete += received.Add;
        loader.Start();

        Assert.Equal([null, null], received);
        Assert.Equal(["Cant load AB : ", "Cant load AB : "], _h.Lines(LogLevel.Warning));
        Assert.Equal(LoadState.State_None, loader.state);
        Assert.False(loader.isComplete);
        Assert.Equal(budget, _h.Scheduler.requestBudget);
    }

    [Fact]
    public void MissingLoader_AskedByName_NamesItInTheWarning()
    {
        var loader = new MissAssetBundleLoader { assetSystem = _h.Scheduler, bundleName = "ui/gone.prefab" };

        loader.Start();

        Assert.Equal(["Cant load AB : ui/gone.prefab"], _h.Lines(LogLevel.Warning));
    }
}
