/*
 * Builds small catalogues whose dependency ids form a loop, requests a bundle, steps frames and
 * checks the read order, the warnings and the counts. Loaders wait for their dependencies in turn
 * until one of them would have to wait for a loader already waiting on it; that one reads at once,
 * logs the loop, and the others follow it back up. The scheduler and the log come from the harness
 * and last for the whole test, so a check on later warnings has to clear the log first.
 */
using System;
using System.Collections.Generic;
using Orv.Engine.Logging;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager;

/// <summary>Dependency lists that lead back to the bundle itself: no loader waits for itself, the batch closes, and
/// every callback runs once.</summary>
public sealed class DependencyCycleTests : IDisposable
{
    private readonly SchedulerHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Load_TwoBundlesInACycle_BothLoadOnceAndTheCycleIsNamed()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "b", deps: [1]).Start();
        var received = new List<AssetBundleInfo?>();
        s.Load("a/asset.txt", 0, received.Add);

        _h.Frame(4);

        Assert.Single(received);
        Assert.Same(s.GetBundleInfo("a"), received[0]);
        // a waits for b, and b waiting for a would close the loop, so b reads first although only
        // a was requested. The warning's path starts and ends with the loader that went ahead.
        Assert.Equal(["b", "a"], s.ReadOrder);
        Assert.False(s.isCurrentLoading);
        Assert.Equal(10, s.requestBudget);
        Assert.Equal(["Dependency cycle: b -> a -> b; b loads without waiting for a"], _h.Lines(LogLevel.Warning));

        // The dependant that waited links its dependency; the one that went on without waiting found nothing to link.
        Assert.Equal(1, s.GetBundleInfo("b")!.GetRefCount());
        Assert.Equal(0, s.GetBundleInfo("a")!.GetRefCount());
    }

    [Fact]
    public void Load_BundleListedAmongItsOwnDependencies_LoadsWithoutWaitingForItself()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [1]).Start();
        AssetBundleInfo? received = null;
        s.Load("a/asset.txt", 0, i => received = i);

        _h.Frame(2);

        Assert.NotNull(received);
        Assert.False(s.isCurrentLoading);
        Assert.Equal(["Dependency cycle: a -> a; a loads without waiting for itself"], _h.Lines(LogLevel.Warning));
        // No link to itself was made. Such a link would hold the count at 1, and the bundle could
        // then never count as unused.
        Assert.Equal(0, received!.GetRefCount());
    }

    [Fact]
    public void Load_ThreeBundlesInACycle_AllLoadAndTheBatchCloses()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "b", deps: [3]).Bundle(3, "c", deps: [1]).Start();
        AssetBundleInfo? received = null;
        s.Load("a/asset.txt", 0, i => received = i);

        _h.Frame(6);

        Assert.NotNull(received);
        // a waits for b and b for c; c would have to wait for a, so it reads first and the other
        // two follow in reverse order of the request.
        Assert.Equal(["c", "b", "a"], s.ReadOrder);
        Assert.Equal(["Dependency cycle: c -> a -> b -> c; c loads without waiting for a"], _h.Lines(LogLevel.Warning));
        Assert.False(s.isCurrentLoading);
    }

    [Fact]
    public void Load_BothMembersOfACycleRequested_EachCallbackOnceAndTheBatchCloses()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "b", deps: [1]).Start();
        var received = new List<string>();
        s.Load("a/asset.txt", 0, i => received.Add("a:" + i?.bundleName));
        s.Load("b/asset.txt", 0, i => received.Add("b:" + i?.bundleName));

        _h.Frame(4);

        // Callbacks follow the order in which the bundles finish, not the order of the requests: b
        // is the one that goes ahead, and a waits for it.
        Assert.Equal(["b:b", "a:a"], received);
        Assert.False(s.isCurrentLoading);
        Assert.Equal(10, s.requestBudget);
    }

    [Fact]
    public void Load_CycleBehindASharedDependency_NoLoaderWaitsForItself()
    {
        // a -> b -> c -> b: the cycle is below the requested bundle.
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "b", deps: [3]).Bundle(3, "c", deps: [2]).Start();
        AssetBundleInfo? received = null;
        s.Load("a/asset.txt", 0, i => received = i);

        _h.Frame(6);

        Assert.NotNull(received);
        Assert.Equal(["c", "b", "a"], s.ReadOrder);
        // a lies outside the loop and waits for b as usual, so the path names b and c only. The
        // loop closes at c, which is the loader that skips its wait.
        Assert.Equal(["Dependency cycle: c -> b -> c; c loads without waiting for b"], _h.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Load_CycleReloadedAfterUnload_LoadsAgain()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "b", deps: [1]).Start();
        s.Load("a/asset.txt", 0, null);
        _h.Frame(4);
        // Drops the records and the loaders, so the second request meets the loop afresh and
        // nothing left from the first round may block it.
        s.ReleaseAll();
        AssetBundleInfo? received = null;

        s.Load("a/asset.txt", 0, i => received = i);
        _h.Frame(4);

        Assert.NotNull(received);
        Assert.False(s.isCurrentLoading);
    }

    [Fact]
    public void Load_LoadingDependencyLeadsBackOnlyThroughALoadedBundle_WaitsForIt()
    {
        // x -> e -> c -> x in the catalogue, but c stays loaded while x and e load again: no loader can wait on c, so
        // no wait closes a cycle and x must wait for e.
        TestScheduler s = _h.Bundle(1, "x", deps: [2]).Bundle(2, "e", deps: [3]).Bundle(3, "c", deps: [1]).Start();
        // Brings in x and e as well through the dependency lists, so all three are loaded before
        // two of them are removed.
        s.Load("c/asset.txt", 0, null);
        _h.Frame(6);
        Assert.False(s.isCurrentLoading);
        Assert.True(s.RemoveBundle("x"));
        Assert.True(s.RemoveBundle("e"));
        // The first load ran round the full loop and logged it; clearing here lets the final check
        // speak for the reload alone.
        _h.Log.Clear();
        // Keeps e loading for several frames, so that x is requested while its dependency is still
        // unfinished.
        s.Plans["e"] = ReadPlan.OpenAfter(3);
        s.Load("e/asset.txt", 0, null);
        _h.Frame();
        Assert.Equal(LoadState.State_Loading, s.LoaderOf("e").State);
        // Loaders keep their read count across RemoveBundle, so the checks below compare with this
        // value and not with a fixed number.
        int xReads = s.LoaderOf("x").ReadCount;

        s.Load("x/asset.txt", 0, null);
        _h.Frame();

        // x is held back by e and has not read yet. Had the loop in the catalogue been taken for a
        // loop of waits, x would have read already and would have had no link to raise e to 1.
        Assert.Equal(1, s.LoaderOf("x").DependencyCountPending);
        Assert.Equal(xReads, s.LoaderOf("x").ReadCount);
        _h.Frame(4);
        Assert.Equal(xReads + 1, s.LoaderOf("x").ReadCount);
        Assert.Equal(1, s.GetBundleInfo("e")!.GetRefCount());
        Assert.Empty(_h.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Prority_RequestOnACycle_RaisesTheOtherMemberOnce()
    {
        TestScheduler s = _h.Bundle(1, "a", deps: [2]).Bundle(2, "b", deps: [1]).Start();
        // No read ever finishes, so both loaders are still there with their priorities when the
        // frame ends.
        s.DefaultPlan = ReadPlan.Never;
        s.Load("a/asset.txt", 4, null);

        _h.Frame();

        // b was not requested and gets its 4 from a. The loop leads back to a, which must stay at
        // 4, so raising priorities has to stop there and not go round again.
        Assert.Equal(4, s.LoaderOf("b").prority);
        Assert.Equal(4, s.LoaderOf("a").prority);
    }
}
