/*
 * Covers ReleaseAll being called while a bundle's read is still running. The reset drops the
 * loader but does not stop its read, so a bundle can be registered by a loader that the scheduler
 * no longer hands out. The tests time this with read plans, where OpenAfter(n) opens the bundle n
 * frames after the read began, and then load the same bundle or one that depends on it. There must
 * be one record and one open bundle, shared by old and new callers, with dependencies linked and
 * request slots returned.
 */
using System;
using System.Collections.Generic;
using Orv.Engine.Logging;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager;

/// <summary>A reset while a read is under way: the forgotten loader's read goes on and registers its bundle in the
/// emptied table, and every later load of that bundle answers with the registered record, never with a second open
/// that the engine would refuse.</summary>
public sealed class ResetDuringReadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// no two cases share a harness.
    /// </summary>
    private readonly SchedulerHarness _h = new();

    public void Dispose() => _h.Dispose();

    public enum Race
    {
        /// <summary>The forgotten read registers the bundle before the next load is even made.</summary>
        RegisteredBeforeTheNextLoad,

        /// <summary>The next load's read is under way when the forgotten read registers the bundle; its own open fails.</summary>
        RegisteredDuringTheNextRead,

        /// <summary>The next load's read opens the bundle first; the forgotten read's open fails.</summary>
        NextReadOpensFirst,
    }

    [Theory]
    [InlineData(Race.RegisteredBeforeTheNextLoad)]
    [InlineData(Race.RegisteredDuringTheNextRead)]
    [InlineData(Race.NextReadOpensFirst)]
    public void Load_AfterReleaseAllDuringARead_EveryCallbackGetsTheOneRegisteredRecord(Race race)
    {
        TestScheduler s = _h.Bundle(1, "a").Start();
        s.Plans["a"] = ReadPlan.OpenAfter(3);
        var early = new List<AssetBundleInfo?>();
        var late = new List<AssetBundleInfo?>();
        s.Load("a/asset.txt", 0, early.Add);
        _h.Frame();
        TestLoader forgotten = s.LoaderOf("a");
        Assert.True(forgotten.IsReadPending);

        s.ReleaseAll();
        if (race == Race.RegisteredBeforeTheNextLoad)
        {
            _h.Frame(3);
            Assert.NotNull(s.GetBundleInfo("a"));
            s.Load("a/asset.txt", 0, late.Add);
        }
        else
        {
            // The forgotten read began in frame 1 and opens in frame 4. The next read begins in
            // frame 2, so OpenAfter(4) ends it in frame 6, after the forgotten one, and
            // OpenAfter(1) in frame 3, before it.
            s.Plans["a"] = race == Race.RegisteredDuringTheNextRead ? ReadPlan.OpenAfter(4) : ReadPlan.OpenAfter(1);
            s.Load("a/asset.txt", 0, late.Add);
        }

        // Six more frames reach frame 7, past the end of both reads in each of the races.
        _h.Frame(6);

        AssetBundleInfo registered = s.GetBundleInfo("a")!;
        Assert.NotNull(registered);
        Assert.False(registered.isReleased);
        // Comparing whole lists also checks that each callback ran exactly once, including the one
        // given to the loader that the reset dropped.
        Assert.Equal([registered], early);
        Assert.Equal([registered], late);
        Assert.Equal(1, s.GetLoadedAssetBundleCount());
        Assert.Single(Orv.Engine.Bundles.Bundle.OpenBundles);
        Assert.Empty(_h.Lines(LogLevel.Warning));
        // Back at exactly 10: a lower number would mean a lost slot, a higher one a slot given
        // back twice.
        Assert.Equal(10, s.requestBudget);
        Assert.False(s.isCurrentLoading);
    }

    [Fact]
    public void Load_AfterReleaseAllDuringARead_IsAnsweredAtOnceOnceItsLoaderHasTheRecord()
    {
        TestScheduler s = _h.Bundle(1, "a").Start();
        s.Plans["a"] = ReadPlan.OpenAfter(2);
        s.Load("a/asset.txt", 0, null);
        _h.Frame();
        s.ReleaseAll();
        _h.Frame(2);
        // This load goes to a new loader, which takes over the registered record without a read;
        // the count of 0 checked below confirms it.
        s.Load("a/asset.txt", 0, null);
        _h.Frame();
        int reads = s.LoaderOf("a").ReadCount;
        AssetBundleInfo? received = null;

        // No frame runs after this call, so the callback must have been called before Load
        // returned.
        AssetBundleLoader? loader = s.Load("a/asset.txt", 0, i => received = i);

        Assert.True(loader!.isComplete);
        Assert.Same(s.GetBundleInfo("a"), received);
        Assert.Equal(0, reads);
    }

    [Fact]
    public void Load_DependantAfterReleaseAllDuringItsDependencysRead_LinksTheRegisteredDependency()
    {
        TestScheduler s = _h.Bundle(1, "top", deps: [2]).Bundle(2, "dep").Start();
        s.Plans["dep"] = ReadPlan.OpenAfter(2);
        s.Load("top/asset.txt", 0, null);
        _h.Frame();
        s.ReleaseAll();
        // dep's read opens in the second frame and registers dep, although both loaders were
        // dropped by the reset.
        _h.Frame(2);
        AssetBundleInfo dependency = s.GetBundleInfo("dep")!;
        AssetBundleInfo? received = null;

        s.Load("top/asset.txt", 0, i => received = i);
        _h.Frame(3);

        Assert.Same(s.GetBundleInfo("top"), received);
        Assert.NotNull(received);
        Assert.Same(dependency, s.GetBundleInfo("dep"));
        // The one reference is held by the new top; the dropped top has left none behind.
        Assert.Equal(1, dependency.GetRefCount());
        Assert.Equal(2, s.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void Load_DependantRegisteredAfterReleaseAll_LinksTheDependencyItsNextLoadReads()
    {
        TestScheduler s = _h.Bundle(1, "mid", deps: [2]).Bundle(2, "leaf").Start();
        s.Plans["mid"] = ReadPlan.OpenAfter(2);
        s.Load("mid/asset.txt", 0, null);
        // leaf has to be loaded before mid's read can begin, which is why two frames are needed to
        // get mid's read under way.
        _h.Frame(2);
        Assert.True(s.LoaderOf("mid").IsReadPending);

        // The reset disposes leaf; mid's read registers mid afterwards, linked to nothing.
        s.ReleaseAll();
        _h.Frame(2);
        AssetBundleInfo mid = s.GetBundleInfo("mid")!;
        Assert.Null(s.GetBundleInfo("leaf"));
        AssetBundleInfo? received = null;

        // mid's record exists, but its dependency is gone. The load reads leaf and links it to
        // that same record instead of making a new one for mid.
        s.Load("mid/asset.txt", 0, i => received = i);
        _h.Frame(3);

        Assert.Same(mid, received);
        Assert.Equal(1, s.GetBundleInfo("leaf")!.GetRefCount());
    }

    [Fact]
    public void Load_AfterTheRegisteredRecordIsRemoved_ReadsTheBundleAgain()
    {
        TestScheduler s = _h.Bundle(1, "a").Start();
        s.Plans["a"] = ReadPlan.OpenAfter(2);
        s.Load("a/asset.txt", 0, null);
        _h.Frame();
        TestLoader forgotten = s.LoaderOf("a");
        s.ReleaseAll();
        _h.Frame(2);
        // The new loader adopts the record registered by the forgotten one, so two loaders now
        // refer to it.
        s.Load("a/asset.txt", 0, null);
        _h.Frame();
        AssetBundleInfo first = s.GetBundleInfo("a")!;
        TestLoader current = s.LoaderOf("a");

        Assert.True(s.RemoveBundle("a"));
        // Removing the bundle must also reset the forgotten loader, although the scheduler no
        // longer returns it by name.
        Assert.Null(forgotten.bundleInfo);
        Assert.Equal(LoadState.State_None, forgotten.State);
        AssetBundleInfo? received = null;
        s.Load("a/asset.txt", 0, i => received = i);
        _h.Frame(3);

        // The current loader first got its record without reading, so its single read is the one
        // made after the removal, by the same loader object.
        Assert.Equal(1, current.ReadCount);
        Assert.NotNull(received);
        Assert.NotSame(first, received);
        Assert.Same(s.GetBundleInfo("a"), received);
    }
}
