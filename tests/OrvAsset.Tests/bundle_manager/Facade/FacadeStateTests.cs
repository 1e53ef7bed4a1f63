/*
 * Checks what the facade's static members keep, reset or replace when Clear, ReLogin and a core
 * start follow one another. The state belongs to the class and not to an object, so a test opens
 * its own FacadeHarness first and relies on known starting values, such as an instanceId of 1. A
 * core start copies instanceId into curInstanceId, ReLogin raises instanceId alone, and Clear
 * leaves both ids as they are. The load tests drive frames through the harness, because a load
 * from the device finishes in a later frame.
 */
using System.Linq;
using Orv.Engine.Objects;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Facade;

/// <summary>The facade's static state: tear-down, base locations, instance ids and the pause flag.</summary>
public sealed class FacadeStateTests
{
    [Fact]
    public void Clear_OnAFreshFacade_FindsNothingAndLeavesItUnpaused()
    {
        using var h = new FacadeHarness();

        OrvAssets.Clear();
        // The second call shows that tearing down is repeatable: it finds no host and no bundles,
        // and still logs nothing.
        OrvAssets.Clear();

        Assert.False(OrvAssets.isPause);
        Assert.False(OrvAssets.isInitialized);
        Assert.Equal(0, OrvAssets.GetLoadedAssetBundleCount());
        Assert.Empty(h.Log.Lines);
    }

    [Fact]
    public void InitAssetLoadPath_ThreeStrings_SetsServerPackageAndCacheInThatOrder()
    {
        using var h = new FacadeHarness();

        OrvAssets.InitAssetLoadPath("server/", "package", "cache");

        AssetBundlePathResolver resolver = h.System.pathResolver;
        Assert.Equal("server/", resolver.serverDirPath);
        Assert.Equal("package", resolver.packageDirPath);
        Assert.Equal("cache", resolver.cacheDirPath);
    }

    [Fact]
    public void Version_IsZeroOneZero()
    {
        Assert.Equal(new System.Version(0, 1, 0), OrvAssets.version);
        Assert.Equal(string.Empty, OrvAssets.LANG_NAME);
    }

    /// <summary>
    /// The ids run 1/1 after the core start, 2/1 after ReLogin and 2/2 after the next core start.
    /// isNewInstance is true just for the middle pair, where the two differ.
    /// </summary>
    [Fact]
    public void ReLogin_AfterCoreInitialize_StartsANewInstanceAndPauses()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();

        OrvAssets.ReLogin();

        Assert.Equal(2, OrvAssets.instanceId);
        Assert.Equal(1, OrvAssets.curInstanceId);
        Assert.True(OrvAssets.isNewInstance);
        Assert.True(OrvAssets.isPause);

        h.Load("ab01/asset.txt");
        h.Frame(5);
        // The loader is still waiting after five frames, since a paused facade hands no loader
        // out.
        Assert.Equal(1, h.System.newLoaderCount);

        OrvAssets.Clear();
        Assert.False(OrvAssets.isPause);
        // Clear lifts the pause but does not settle the ids. That takes another core start.
        Assert.True(OrvAssets.isNewInstance);

        h.Start();
        Assert.Equal(2, OrvAssets.curInstanceId);
        Assert.False(OrvAssets.isNewInstance);
    }

    /// <summary>
    /// A curInstanceId of 0 means that no core start has happened, so the difference between 2 and
    /// 0 does not count as a new instance.
    /// </summary>
    [Fact]
    public void ReLogin_BeforeAnyCoreInitialize_IsNoNewInstance()
    {
        using var h = new FacadeHarness();

        OrvAssets.ReLogin();

        Assert.Equal(2, OrvAssets.instanceId);
        Assert.Equal(0, OrvAssets.curInstanceId);
        Assert.False(OrvAssets.isNewInstance);
    }

    [Fact]
    public void Clear_AfterCoreInitialize_TearsDownAndKeepsIdsTablesAndTheCatalogueTables()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        TaskProbe<AssetBundleInfo?> load = h.Load("ab01/asset.txt");
        h.RunUntil(() => load.IsDone, "the load");
        // Host, driver, table and settings are fetched before Clear, because afterwards the facade
        // no longer leads to the old host or the settings.
        var host = OrvAssets.driverObject!;
        var driver = host.Components.OfType<OrvAssetsDriver>().Single();
        var bundles = OrvAssets.GetResDic();
        OrvAssetSettings settings = AssetsSystem.settings!;
        OrvAssets.isPause = true;

        OrvAssets.Clear();

        Assert.False(EngineObject.Exists(host));
        Assert.True(driver.IsDestroyed);
        Assert.False(driver.IsInvoking());
        Assert.False(OrvAssets.isInitialized);
        Assert.Null(OrvAssets.settings);
        // The facade drops its own reference to the settings, while AssetsSystem goes on holding
        // the same record.
        Assert.Same(settings, AssetsSystem.settings);
        Assert.Same(bundles, OrvAssets.GetResDic());
        Assert.Empty(bundles);
        Assert.Empty(OrvAssets.GetPatchDic());
        Assert.Equal(0, OrvAssets.GetLoadedAssetBundleCount());
        Assert.True(load.Result!.isReleased);
        Assert.False(OrvAssets.isPause);
        Assert.Equal(1, OrvAssets.instanceId);
        Assert.Equal(1, OrvAssets.curInstanceId);
        // The record of files on the device outlives Clear, although the bundle table read from
        // the catalogue is now empty.
        Assert.True(OrvAssets.IsFileInSd("ab01", FacadeHarness.Md5Of("ab01")));
        Assert.Equal(h.CacheDir, h.System.pathResolver.cacheDirPath);
    }

    [Fact]
    public void Clear_HostDestroyedElsewhere_LeavesTheFacadeNotInitialisedSoTheNextCoreStartMakesANewHost()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        // The host goes away without the facade being told, so Clear has to cope with a host that
        // is already destroyed.
        EngineObject.Destroy(OrvAssets.driverObject);

        OrvAssets.Clear();
        Assert.False(OrvAssets.isInitialized);
        Assert.True(h.Start());

        Assert.True(EngineObject.Exists(OrvAssets.driverObject));
        TaskProbe<AssetBundleInfo?> load = h.Load("ab01/asset.txt");
        h.RunUntil(() => load.IsDone, "a load driven by the new host");
        Assert.NotNull(load.Result);
    }
}
