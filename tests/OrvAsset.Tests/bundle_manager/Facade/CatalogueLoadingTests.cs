/*
 * Checks where LoadDepInfo finds its catalogue and what it does when a source fails. It tries the
 * device copy, then the packed copy, then the plain file, and asks the server only when none of
 * them exists. Local sources complete within the call, while a download needs frames to be run
 * until the task is done. A failed download is tried up to three times, but a catalogue that
 * cannot be parsed faults the task at once. A downloaded catalogue is stored at the device path
 * only after it has parsed, and only if that path is not empty.
 */
using System;
using System.IO;
using Orv.Engine.Logging;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Facade;

/// <summary>Catalogue loading from the device copy, the packed copy, the plain file and a real loopback server.</summary>
public sealed class CatalogueLoadingTests
{
    /// <summary>
    /// Each source is given a catalogue naming a different bundle, so asking whether a bundle
    /// exists reveals which source was read.
    /// </summary>
    private static byte[] CatalogueOf(string bundle, int ver = 1) =>
        new CatalogueBuilder().Bundle(1, bundle, md5: "m", ver: ver).Asset(bundle + "/asset.txt", 1).Build();

    private static string PackedPath(FacadeHarness h) => Path.Combine(h.AppDir, "Bundles", "catalogue.bytes");

    /// <summary>
    /// Only null selects the default device path; an empty string is passed on as it is, which the
    /// test for downloads without storage relies on.
    /// </summary>
    private static TaskProbe<bool> LoadDepInfo(FacadeHarness h, AssetsSystem system, string? sdVersionPath = null) =>
        FacadeHarness.Observe(system.LoadDepInfo(h.VersionPath, sdVersionPath ?? h.SdCataloguePath, h.ServerCatalogueUrl));

    [Fact]
    public void LoadDepInfo_DeviceAndPackedCopiesExist_ReadsOnlyTheDeviceCopy()
    {
        using var h = new FacadeHarness();
        FacadeHarness.WriteFile(h.SdCataloguePath, CatalogueOf("dev01"));
        FacadeHarness.WriteFile(PackedPath(h), CatalogueOf("pak01"));
        FacadeHarness.WriteFile(h.VersionPath, CatalogueOf("fil01"));
        h.Server.Serve("/catalogue.bytes", CatalogueOf("srv01"));
        var system = new AssetsSystem();

        // Every source is available here, so finding dev01 but not pak01, with no server request,
        // proves that the search stops at the first hit.
        TaskProbe<bool> load = LoadDepInfo(h, system);

        Assert.True(load.CompletedAtOnce);
        Assert.True(load.Result);
        Assert.True(system.IsAssetBundleExist("dev01"));
        Assert.False(system.IsAssetBundleExist("pak01"));
        Assert.Empty(h.Server.Requests);
    }

    [Fact]
    public void LoadDepInfo_NoDeviceCopy_ReadsThePackedCopyNamedAfterTheShippedFile()
    {
        using var h = new FacadeHarness();
        FacadeHarness.WriteFile(PackedPath(h), CatalogueOf("pak01"));
        // The plain file exists too, so the packed copy is shown to take precedence over it.
        FacadeHarness.WriteFile(h.VersionPath, CatalogueOf("fil01"));
        var system = new AssetsSystem();

        TaskProbe<bool> load = LoadDepInfo(h, system);

        Assert.True(load.CompletedAtOnce);
        Assert.True(load.Result);
        Assert.True(system.IsAssetBundleExist("pak01"));
        Assert.False(system.IsAssetBundleExist("fil01"));
    }

    [Fact]
    public void LoadDepInfo_OnlyThePlainFileExists_ReadsItAndDoesNotAskTheServer()
    {
        using var h = new FacadeHarness();
        FacadeHarness.WriteFile(h.VersionPath, CatalogueOf("fil01"));
        var system = new AssetsSystem();

        TaskProbe<bool> load = LoadDepInfo(h, system);

        Assert.True(load.CompletedAtOnce);
        Assert.True(load.Result);
        Assert.True(system.IsAssetBundleExist("fil01"));
        Assert.Empty(h.Server.Requests);
        Assert.False(File.Exists(h.SdCataloguePath), "a local catalogue is not copied to the device");
    }

    [Fact]
    public void LoadDepInfo_DeviceCopyCannotBeParsed_FaultsAndTriesNoOtherSource()
    {
        using var h = new FacadeHarness();
        // Three bytes are no valid catalogue. A source that exists but is broken ends the search,
        // although a good plain file lies ready.
        FacadeHarness.WriteFile(h.SdCataloguePath, [1, 2, 3]);
        FacadeHarness.WriteFile(h.VersionPath, CatalogueOf("fil01"));
        var system = new AssetsSystem();

        TaskProbe<bool> load = LoadDepInfo(h, system);

        Assert.True(load.IsDone);
        Assert.IsType<CatalogueException>(load.Error);
        Assert.False(system.IsAssetBundleExist("fil01"));
        // The table is empty but present: a failed parse still leaves a reader behind. When no
        // catalogue was obtained at all, as in the 404 test, GetResDic throws instead.
        Assert.Empty(system.GetResDic());
        Assert.Empty(h.Server.Requests);
    }

    [Fact]
    public void LoadDepInfo_ServerAnswers404ThreeTimes_LogsEachAttemptAndYieldsFalse()
    {
        using var h = new FacadeHarness();
        h.Server.Respond("/catalogue.bytes", 404);
        var system = new AssetsSystem();

        TaskProbe<bool> load = LoadDepInfo(h, system);
        // Nothing has been answered yet, because the download only proceeds while frames run.
        Assert.False(load.IsDone);
        h.RunUntil(() => load.IsDone, "three download attempts");

        Assert.False(load.Result);
        string line = $"download file failed: {h.ServerCatalogueUrl}, error: HTTP/1.1 404 Not Found, result: ProtocolError, responseCode: 404";
        Assert.Equal([line, line, line], h.Lines(LogLevel.Error));
        Assert.Equal(3, h.Server.RequestCount("/catalogue.bytes"));
        // A failure on the last attempt yields false, not a fault, and must leave neither a device
        // copy nor a table.
        Assert.False(File.Exists(h.SdCataloguePath));
        Assert.Throws<CatalogueNotLoadedException>(() => system.GetResDic());
    }

    [Fact]
    public void LoadDepInfo_TwoFailuresThenSuccess_ReadsTheCatalogueAndStoresTheDeviceCopy()
    {
        using var h = new FacadeHarness();
        byte[] catalogue = CatalogueOf("srv01");
        // Queued replies are used up before the standing one, so attempts one and two get status
        // 500 and the third gets the catalogue.
        h.Server.Enqueue("/catalogue.bytes", LoopbackContentServer.Reply.Status(500))
            .Enqueue("/catalogue.bytes", LoopbackContentServer.Reply.Status(500))
            .Serve("/catalogue.bytes", catalogue);
        var system = new AssetsSystem();

        TaskProbe<bool> load = LoadDepInfo(h, system);
        h.RunUntil(() => load.IsDone, "the download");

        Assert.True(load.Result);
        string line = $"download file failed: {h.ServerCatalogueUrl}, error: HTTP/1.1 500 Internal Server Error, result: ProtocolError, responseCode: 500";
        Assert.Equal([line, line], h.Lines(LogLevel.Error));
        Assert.True(system.IsAssetBundleExist("srv01"));
        // The stored copy is the body byte for byte, so a later start can read it as the device
        // copy.
        Assert.Equal(catalogue, File.ReadAllBytes(h.SdCataloguePath));
    }

    [Fact]
    public void LoadDepInfo_DownloadWithEmptyDevicePath_ReadsTheCatalogueAndWritesNothing()
    {
        using var h = new FacadeHarness();
        h.Server.Serve("/catalogue.bytes", CatalogueOf("srv01"));
        var system = new AssetsSystem();

        TaskProbe<bool> load = LoadDepInfo(h, system, sdVersionPath: "");
        h.RunUntil(() => load.IsDone, "the download");

        Assert.True(load.Result);
        Assert.True(system.IsAssetBundleExist("srv01"));
        // The whole cache directory is searched, so a copy written under some other name would be
        // caught as well.
        Assert.Empty(Directory.GetFiles(h.CacheDir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void LoadDepInfo_DownloadCannotBeParsed_FaultsAndDoesNotStoreIt()
    {
        using var h = new FacadeHarness();
        h.Server.Serve("/catalogue.bytes", [9, 9, 9, 9]);
        var system = new AssetsSystem();

        TaskProbe<bool> load = LoadDepInfo(h, system);
        h.RunUntil(() => load.IsDone, "the download");

        Assert.IsType<CatalogueException>(load.Error);
        Assert.False(File.Exists(h.SdCataloguePath));
        // The transfer itself succeeded, so the retry does not apply: one request, then the parse
        // fault. Storing the body would make the next start fail on the device copy.
        Assert.Equal(1, h.Server.RequestCount("/catalogue.bytes"));
    }

    [Fact]
    public void LoadDepInfo_ServerDown_LogsConnectionErrorsAndYieldsFalse()
    {
        using var h = new FacadeHarness();
        // Nothing accepts connections at this address, so there is no HTTP answer and the response
        // code is 0. Each of the three attempts logs its own line.
        string url = LoopbackContentServer.RefusedBaseUrl() + "/catalogue.bytes";
        var system = new AssetsSystem();

        TaskProbe<bool> load = FacadeHarness.Observe(system.LoadDepInfo(h.VersionPath, h.SdCataloguePath, url));
        h.RunUntil(() => load.IsDone, "three refused attempts");

        Assert.False(load.Result);
        string[] errors = h.Lines(LogLevel.Error);
        Assert.Equal(3, errors.Length);
        Assert.All(errors, l =>
        {
            Assert.StartsWith($"download file failed: {url}, error: Cannot connect to destination host", l);
            Assert.EndsWith(", result: ConnectionError, responseCode: 0", l);
        });
    }

    [Fact]
    public void LoadDepInfo_ServerSlowerThanTheTimeOut_CountsAsAFailedAttempt()
    {
        using var h = new FacadeHarness();
        // Shortens the real wait for the stalled first reply to one second; the second request is
        // then answered normally.
        AssetsSystem.s_catalogueTimeoutSeconds = 1;
        h.Server.Enqueue("/catalogue.bytes", LoopbackContentServer.Reply.Stall()).Serve("/catalogue.bytes", CatalogueOf("srv01"));
        var system = new AssetsSystem();

        TaskProbe<bool> load = LoadDepInfo(h, system);
        h.RunUntil(() => load.IsDone, "the download after one time-out");

        Assert.True(load.Result);
        Assert.Equal(
            [$"download file failed: {h.ServerCatalogueUrl}, error: Request timeout, result: ConnectionError, responseCode: 0"],
            h.Lines(LogLevel.Error));
    }

    [Fact]
    public void LoadDepInfo_TruncatedBody_CountsAsAFailedAttempt()
    {
        using var h = new FacadeHarness();
        byte[] catalogue = CatalogueOf("srv01");
        // Half the body arrives before the connection ends. This must count as a transfer error
        // and be retried, not be handed to the parser, where it would fault.
        h.Server.Enqueue("/catalogue.bytes", LoopbackContentServer.Reply.Truncated(catalogue, catalogue.Length / 2))
            .Serve("/catalogue.bytes", catalogue);
        var system = new AssetsSystem();

        TaskProbe<bool> load = LoadDepInfo(h, system);
        h.RunUntil(() => load.IsDone, "the download after a cut body");

        Assert.True(load.Result);
        string error = Assert.Single(h.Lines(LogLevel.Error));
        Assert.StartsWith($"download file failed: {h.ServerCatalogueUrl}, error: ", error);
        Assert.EndsWith(", result: ConnectionError, responseCode: 0", error);
        // The stored file must come from the complete second reply, not from the cut first one.
        Assert.Equal(catalogue, File.ReadAllBytes(h.SdCataloguePath));
    }

    [Fact]
    public void LoadDepInfo_FurtherCatalogue_ReplacesASameNameRecordAndKeepsTheOthers()
    {
        using var h = new FacadeHarness();
        string first = Path.Combine(h.Root, "first.bytes");
        string second = Path.Combine(h.Root, "second.bytes");
        // The second catalogue lists only a, with a higher version. After both loads a must be at
        // 2, while b, which it does not mention, stays at 1.
        FacadeHarness.WriteFile(first, new CatalogueBuilder().Bundle(1, "a", ver: 1).Bundle(2, "b", ver: 1).Build());
        FacadeHarness.WriteFile(second, new CatalogueBuilder().Bundle(1, "a", ver: 2).Build());
        var system = new AssetsSystem();

        // Result can be read without running frames because a local file completes within the
        // call.
        Assert.True(LoadDepInfo(h, system, first).Result);
        var table = system.GetResDic();
        Assert.True(LoadDepInfo(h, system, second).Result);

        // The table is updated in place, so code that already holds it sees the new record.
        Assert.Same(table, system.GetResDic());
        Assert.Equal(2, table["a"].ver);
        Assert.Equal(1, table["b"].ver);
    }

    [Fact]
    public void LoadDepInfo_FirstCatalogueFailsToParse_LeavesAReaderHoldingWhatWasAddedBeforeTheFailure()
    {
        using var h = new FacadeHarness();
        // The bundle record is well formed and only the raw asset entry breaks the parse. Records
        // are added as they are read and not rolled back, so ab01 stays known after the fault.
        byte[] broken = new CatalogueBuilder()
            .Bundle(1, "ab01")
            .AssetRaw(b =>
            {
                b.Key("key");
                b.AddInt(5);
            })
            .Build();
        FacadeHarness.WriteFile(h.SdCataloguePath, broken);
        var system = new AssetsSystem();

        TaskProbe<bool> load = LoadDepInfo(h, system);

        Assert.IsType<CatalogueException>(load.Error);
        Assert.True(system.IsAssetBundleExist("ab01"));
    }

    [Fact]
    public void LoadDepInfo_NoSourceAndNoServerAddress_Faults()
    {
        using var h = new FacadeHarness();
        var system = new AssetsSystem();

        TaskProbe<bool> load = FacadeHarness.Observe(system.LoadDepInfo(h.VersionPath, h.SdCataloguePath, null));

        // The missing address surfaces as a fault in the returned task; LoadDepInfo does not throw
        // at the call.
        Assert.IsType<ArgumentNullException>(load.Error);
    }
}
