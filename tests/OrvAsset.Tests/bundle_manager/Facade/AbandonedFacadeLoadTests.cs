/*
 * Uses up the request budget with filler bundles so that a further load has to queue, or stops
 * before the first frame, and then drops the loaders through ReleaseAll or Clear. The awaiting
 * caller must be answered at once, without another frame.
 */
using System;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Facade;

/// <summary>Loads whose loader would never report: each Load still completes, with null, and the request budget comes
/// back whole.</summary>
public sealed class AbandonedFacadeLoadTests
{
    /// <summary>
    /// Ids start at 100 to stay clear of the bundles under test. Passing MAX_REQUEST as the count
    /// occupies every read slot once a frame has run.
    /// </summary>
    private static void Fillers(FacadeHarness h, int count)
    {
        for (int i = 0; i < count; i++)
        {
            h.Bundle(100 + i, $"f{i:00}x", Place.Device);
        }
    }

    [Fact]
    public void ReleaseAll_LoaderQueuedBeforeItsReadBegan_CompletesWithNull()
    {
        using var h = new FacadeHarness();
        Fillers(h, AssetsSystem.MAX_REQUEST);
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        var fillers = new TaskProbe<AssetBundleInfo?>[AssetsSystem.MAX_REQUEST];
        for (int i = 0; i < fillers.Length; i++)
        {
            fillers[i] = h.Load($"f{i:00}x/asset.txt");
        }

        // Starts non-null so that the handler's null can be told from no call.
        AssetBundleInfo? handled = new();
        TaskProbe<AssetBundleInfo?> queued = h.Load("ab01/asset.txt", handler: i => handled = i);
        h.Frame();
        Assert.Equal(1, h.System.queuedLoaderCount);

        OrvAssets.ReleaseAll();

        Assert.True(queued.IsDone);
        Assert.Null(queued.Result);
        Assert.Null(handled);
        // Reads already under way are not cut off: they still deliver their bundles and return
        // their slots.
        h.RunUntil(() => Array.TrueForAll(fillers, f => f.IsDone), "the reads under way to report");
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
        Assert.All(fillers, f => Assert.NotNull(f.Result));
    }

    [Fact]
    public void Clear_LoaderRequestedButNotStarted_CompletesWithNull()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        // No frame runs between Load and Clear, so the loader has not begun and no slot is taken.
        TaskProbe<AssetBundleInfo?> load = h.Load("ab01/asset.txt");

        OrvAssets.Clear();

        Assert.True(load.IsDone);
        Assert.Null(load.Result);
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
    }

    [Fact]
    public void ReleaseAll_DependantWaitingForADroppedDependency_CompletesWithNull()
    {
        using var h = new FacadeHarness();
        Fillers(h, AssetsSystem.MAX_REQUEST);
        h.Bundle(1, "ab01", Place.Device, deps: [2]);
        h.Bundle(2, "cd02", Place.Device);
        h.Start();
        for (int i = 0; i < AssetsSystem.MAX_REQUEST; i++)
        {
            h.Load($"f{i:00}x/asset.txt");
        }

        TaskProbe<AssetBundleInfo?> dependant = h.Load("ab01/asset.txt");
        h.Frame();
        // Only the dependency is in the queue; the dependant is waiting for it. Dropping the
        // queued loader must therefore answer the dependant too.
        Assert.Equal(1, h.System.queuedLoaderCount);

        OrvAssets.ReleaseAll();

        Assert.True(dependant.IsDone);
        Assert.Null(dependant.Result);
        h.RunUntil(() => h.System.requestBudget == AssetsSystem.MAX_REQUEST, "the reads under way to report");
    }
}
