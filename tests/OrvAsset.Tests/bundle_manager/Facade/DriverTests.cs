using System.Linq;
using Orv.Engine.Logging;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Facade;

/// <summary>The driver on the host object: the scheduler every frame, the unused-bundle sweep every 5 seconds from its
/// start, paused or not.</summary>
public sealed class DriverTests
{
    private const string Settings = "{\"SYNC_LOAD_BUNDLE\": 1, \"enableLog\": true}";

    private static bool Unloaded(FacadeHarness h, string name) => h.Lines(LogLevel.Info).Contains("Unload :  >> " + name);

    // Loads a bundle with the synchronous device read by running the scheduler once, outside any frame: the batch
    // closes at once, stamping the current engine time as the bundle's ready time.
    private static void LoadNow(FacadeHarness h, string name)
    {
        TaskProbe<AssetBundleInfo?> load = h.Load(FacadeHarness.AssetOf(name));
        OrvAssets.Update();
        OrvAssets.Update();
        Assert.NotNull(load.Result);
    }

    [Fact]
    public void Sweep_FirstRunsInTheFrameTheDriverStarts()
    {
        using var h = new FacadeHarness(Settings);
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        LoadNow(h, "ab01");

        // The driver starts in this 6-second frame: a sweep 5 seconds after the start would come too late for it.
        h.Frame(1, 6f);

        Assert.True(Unloaded(h, "ab01"));
        Assert.Equal(0, OrvAssets.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void Sweep_RunsEveryFiveSecondsAfterTheFirst()
    {
        using var h = new FacadeHarness(Settings);
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        h.Frame(1, 6f);
        LoadNow(h, "ab01");

        // Sweeps at 6, 11 and 16 s; the bundle became ready at 6 s, so the sweep at 11 keeps it (5 s old) and the one at
        // 16 disposes it, although it was unused from 11.5 s on.
        for (int i = 0; i < 19; i++)
        {
            h.Frame(1, 0.5f);
            Assert.False(Unloaded(h, "ab01"), $"not swept at {6.5f + (0.5f * i)} s");
        }

        h.Frame(1, 0.5f);
        Assert.True(Unloaded(h, "ab01"));
    }

    [Fact]
    public void Update_EveryFrame_StartsRequestedLoaders()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();

        h.Load("ab01/asset.txt");
        Assert.Equal(1, h.System.newLoaderCount);
        h.Frame();

        Assert.Equal(0, h.System.newLoaderCount);
        Assert.Equal(1, OrvAssets.GetNoCompleteLoaderCount());
    }

    [Fact]
    public void Paused_UpdateDoesNothing_ButTheSweepGoesOn()
    {
        using var h = new FacadeHarness(Settings);
        h.Bundle(1, "ab01", Place.Device);
        h.Bundle(2, "cd02", Place.Device);
        h.Start();
        h.Frame(1, 6f);
        LoadNow(h, "ab01");
        OrvAssets.isPause = true;

        h.Frame(12, 1f);
        Assert.True(Unloaded(h, "ab01"));

        TaskProbe<AssetBundleInfo?> paused = h.Load("cd02/asset.txt");
        h.Frame(5);
        Assert.False(paused.IsDone);
        Assert.Equal(1, h.System.newLoaderCount);

        OrvAssets.isPause = false;
        h.Frame();
        Assert.True(paused.IsDone);
    }

    [Fact]
    public void Clear_DestroysTheDriver_NoUpdatesOrSweepsRunAfterwards()
    {
        using var h = new FacadeHarness(Settings);
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        h.Frame();
        OrvAssetsDriver driver = OrvAssets.driverObject!.Components.OfType<OrvAssetsDriver>().Single();
        Assert.True(driver.IsInvoking("CheckUnusedBundle"));

        OrvAssets.Clear();
        Assert.True(h.Start(core: false));
        h.Load("ab01/asset.txt");
        h.Frame(10, 1f);

        Assert.False(driver.IsInvoking());
        Assert.Equal(1, h.System.newLoaderCount);
    }
}
