/*
 * Checks how Initialize behaves as a core start and as a further one, told apart by its last
 * argument. A core start makes the host object with its driver, loads the settings record, takes
 * over the instance id and then reads the catalogue; a further start just reads a catalogue into
 * the tables. The catalogue comes from the device path when a file is there and otherwise from the
 * test server, which is how the tests choose between a start that ends within the call and one
 * that needs frames. Once a core start has begun, a repeated one answers true until Clear is
 * called, whatever became of the first.
 */
using System.IO;
using System.Linq;
using Orv.Engine.Logging;
using Orv.Engine.Objects;
using Orv.Engine.Resources;
using Orv.Engine.Scene;
using Orv.Framework.Tasks;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Facade;

/// <summary>The facade's start-up: core and further catalogues, the host object with its driver, the settings record.</summary>
public sealed class InitializeTests
{
    /// <summary>
    /// Counts by name and leaves out destroyed objects, so a host torn down earlier is not mistaken
    /// for a second live one.
    /// </summary>
    private static int HostCount() => SceneManagerRoots().Count(o => o.Name == "[OrvAssets]" && !o.IsDestroyed);

    private static SceneObject[] SceneManagerRoots() => SceneManager.RootObjects.ToArray();

    [Fact]
    public void Initialize_Core_MakesTheHostWithItsDriverLoadsTheSettingsAndReadsTheCatalogue()
    {
        // Three settings are given here and configScenePath is left out, so the check on
        // "Config/scene" below shows that a missing entry keeps its default.
        using var h = new FacadeHarness("{\"SYNC_LOAD_BUNDLE\": 3, \"LANG_NAME\": \"en\", \"configSceneName\": \"scenes\"}");
        h.Bundle(1, "ab01", Place.Device);

        Assert.True(h.Start());

        SceneObject host = OrvAssets.driverObject!;
        Assert.Equal("[OrvAssets]", host.Name);
        Assert.True(host.IsKeptAcrossSceneLoads);
        Assert.Single(host.Components.OfType<OrvAssetsDriver>());
        Assert.Equal(1, HostCount());
        Assert.NotNull(OrvAssets.settings);
        Assert.Same(OrvAssets.settings, AssetsSystem.settings);
        Assert.Equal(3, AssetsSystem.settings!.SYNC_LOAD_BUNDLE);
        Assert.Equal("en", AssetsSystem.settings.LANG_NAME);
        Assert.Equal("scenes", AssetsSystem.settings.configSceneName);
        Assert.Equal("Config/scene", AssetsSystem.settings.configScenePath);
        Assert.Equal(1, OrvAssets.curInstanceId);
        Assert.True(OrvAssets.IsAssetBundleExist("ab01"));
        Assert.Empty(h.Log.Lines);
    }

    [Fact]
    public void Initialize_CoreTwice_SecondWarnsAndYieldsTrueWithoutReadingACatalogue()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        Assert.True(h.Start());
        // With the file gone, a second read would have to turn to the server. The empty request
        // list at the end therefore shows that no read was tried.
        File.Delete(h.SdCataloguePath);

        OrvTask<bool> second = OrvAssets.Initialize(h.VersionPath, h.SdCataloguePath, h.ServerCatalogueUrl, true);

        // The task is already complete when the call returns, with no frame run in between.
        Assert.True(second.IsCompleted);
        Assert.True(FacadeHarness.Observe(second).Result);
        Assert.Equal(["OrvAssets is initialized !"], h.Lines(LogLevel.Warning));
        Assert.Equal(1, HostCount());
        Assert.Empty(h.Server.Requests);
    }

    [Fact]
    public void Initialize_CoreWhileTheFirstStillDownloads_YieldsTrueAtOnce()
    {
        using var h = new FacadeHarness();
        // The catalogue exists on the server alone, so the first start has to download it and
        // stays pending until frames run.
        h.Server.Serve("/catalogue.bytes", new CatalogueBuilder().Bundle(1, "srv01").Build());
        TaskProbe<bool> first = FacadeHarness.Observe(OrvAssets.Initialize(h.VersionPath, h.SdCataloguePath, h.ServerCatalogueUrl, true));
        Assert.False(first.IsDone);

        TaskProbe<bool> second = FacadeHarness.Observe(OrvAssets.Initialize(h.VersionPath, h.SdCataloguePath, h.ServerCatalogueUrl, true));

        Assert.True(second.CompletedAtOnce);
        Assert.True(second.Result);
        // The second caller's true says that a core start is under way, not that the tables are
        // filled. Code that needs the catalogue must wait for the first task.
        Assert.False(OrvAssets.IsAssetBundleExist("srv01"), "the catalogue is not read yet");
        h.RunUntil(() => first.IsDone, "the first download");
        Assert.True(first.Result);
        Assert.True(OrvAssets.IsAssetBundleExist("srv01"));
        Assert.Equal(1, HostCount());
    }

    [Fact]
    public void Initialize_FurtherAfterCore_MergesTheCatalogueWithoutAWarningOrASecondHost()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        Assert.True(h.Start());
        string further = Path.Combine(h.Root, "further.bytes");
        // The second catalogue uses another bundle id and name, so that finding both ab01 and zz09
        // proves a merge and not a replacement.
        FacadeHarness.WriteFile(further, new CatalogueBuilder().Bundle(9, "zz09").Asset("zz/asset.txt", 9).Build());

        OrvTask<bool> task = OrvAssets.Initialize(h.VersionPath, further, h.ServerCatalogueUrl, false);

        Assert.True(FacadeHarness.Observe(task).Result);
        Assert.True(OrvAssets.IsAssetBundleExist("ab01"));
        Assert.True(OrvAssets.IsAssetBundleExist("zz09"));
        // The warning about repeated initialisation belongs to core starts, so a further start on
        // a running facade must not raise it.
        Assert.Empty(h.Lines(LogLevel.Warning));
        Assert.Equal(1, HostCount());
    }

    [Fact]
    public void Initialize_FurtherBeforeAnyCore_ReadsTheCatalogueWithoutAHostOrSettings()
    {
        using var h = new FacadeHarness();
        // Emptied beforehand, so that the null check below can tell whether a further start fills
        // in a settings record.
        AssetsSystem.settings = null;
        h.Bundle(1, "ab01", Place.Device);

        Assert.True(h.Start(core: false));

        Assert.True(OrvAssets.IsAssetBundleExist("ab01"));
        Assert.Null(OrvAssets.driverObject);
        Assert.Null(AssetsSystem.settings);
        // The id stays 0 because taking over the instance id is part of the core start.
        Assert.Equal(0, OrvAssets.curInstanceId);
        Assert.False(OrvAssets.isInitialized);
    }

    [Fact]
    public void Initialize_NoSettingsRecordAmongTheBuiltInResources_LogsAnErrorAndUsesTheCodeDefaults()
    {
        using var h = new FacadeHarness();
        // The harness has registered a settings record; removing it forces the lookup during the
        // core start to fail.
        BuiltinResources.Unregister("OrvAssetSettings");
        h.Bundle(1, "ab01", Place.Device);

        Assert.True(h.Start());

        // The missing record is reported as an error but does not stop the start, which still
        // yields true.
        Assert.Equal(
            ["settings record \"OrvAssetSettings\" not found among the built-in resources; the code defaults are used"],
            h.Lines(LogLevel.Error));
        Assert.NotNull(AssetsSystem.settings);
        Assert.Equal(0, AssetsSystem.settings!.SYNC_LOAD_BUNDLE);
        Assert.Equal("config_scene", AssetsSystem.settings.configSceneName);
        // Loading a bundle shows that the default record is usable, since Load faults when there
        // is no settings record at all.
        TaskProbe<AssetBundleInfo?> load = h.Load("ab01/asset.txt");
        h.RunUntil(() => load.IsDone, "a load with the default settings");
        Assert.NotNull(load.Result);
    }

    /// <summary>
    /// A failed download yields false instead of faulting, and the facade keeps its host and counts
    /// as initialised. Calling Initialize again is therefore no retry: it answers true with an
    /// empty catalogue. Clear has to come first.
    /// </summary>
    [Fact]
    public void Initialize_CoreDownloadFailsThreeTimes_YieldsFalseStaysInitialisedAndClearAllowsANewAttempt()
    {
        using var h = new FacadeHarness();
        h.Server.Respond("/catalogue.bytes", 500);
        TaskProbe<bool> first = FacadeHarness.Observe(OrvAssets.Initialize(h.VersionPath, h.SdCataloguePath, h.ServerCatalogueUrl, true));
        h.RunUntil(() => first.IsDone, "three failed downloads");
        Assert.False(first.Result);
        Assert.True(OrvAssets.isInitialized);
        Assert.NotNull(OrvAssets.driverObject);

        TaskProbe<bool> second = FacadeHarness.Observe(OrvAssets.Initialize(h.VersionPath, h.SdCataloguePath, h.ServerCatalogueUrl, true));
        Assert.True(second.Result);
        // The count is taken after the second call, so 3 covers the tries of the first start and
        // shows that the second sent no request.
        Assert.Equal(3, h.Server.RequestCount("/catalogue.bytes"));

        OrvAssets.Clear();
        // The catalogue is now on the device, so the new attempt does not meet the failing server.
        h.Bundle(1, "ab01", Place.Device);
        Assert.True(h.Start());
        Assert.True(OrvAssets.IsAssetBundleExist("ab01"));
        // The one warning stems from the second call. The start after Clear adds none.
        Assert.Equal(["OrvAssets is initialized !"], h.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Unlike a failed download, an unreadable catalogue reaches the caller as an exception held by
    /// the task. Host, settings and instance id were set before the read and are not rolled back.
    /// </summary>
    [Fact]
    public void Initialize_CatalogueCannotBeParsed_FaultsAndLeavesTheFacadeInitialised()
    {
        using var h = new FacadeHarness();
        FacadeHarness.WriteFile(h.SdCataloguePath, [0xFF, 0x00, 0x13]);

        TaskProbe<bool> init = FacadeHarness.Observe(OrvAssets.Initialize(h.VersionPath, h.SdCataloguePath, h.ServerCatalogueUrl, true));

        Assert.IsType<CatalogueException>(init.Error);
        Assert.True(OrvAssets.isInitialized);
        Assert.True(EngineObject.Exists(OrvAssets.driverObject));
        Assert.NotNull(OrvAssets.settings);
        Assert.Equal(1, OrvAssets.curInstanceId);
    }
}
