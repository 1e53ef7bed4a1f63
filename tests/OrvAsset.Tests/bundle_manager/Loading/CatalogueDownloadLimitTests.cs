/*
 * Runs AssetsSystem.LoadDepInfo against local servers with a small catalogueMaxBytes and checks
 * the three outcomes: a length refused from its announcement, a body cut off while it streams, and
 * a catalogue that just fits. Each test puts its limit into the static AssetsSystem.settings
 * before it creates the system and starts the download, then turns the harness loop until the
 * probe is done. Failures are read from the error log, where each attempt leaves one line.
 */
using System;
using System.IO;
using Orv.Engine.Logging;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Loading;

/// <summary>The size limit of the catalogue download against servers that announce too much or never stop sending.</summary>
public sealed class CatalogueDownloadLimitTests
{
    private const long Limit = 4096;

    private static byte[] CatalogueOf(string bundle) =>
        new CatalogueBuilder().Bundle(1, bundle, md5: "m", ver: 1).Asset(bundle + "/asset.txt", 1).Build();

    private static TaskProbe<bool> Download(FacadeHarness h, AssetsSystem system, string url) =>
        FacadeHarness.Observe(system.LoadDepInfo(h.VersionPath, h.SdCataloguePath, url));

    [Fact]
    public void LoadDepInfo_AnnouncedLengthPastTheSetting_FailsEachAttemptAndWritesNothing()
    {
        using var h = new FacadeHarness();
        AssetsSystem.settings = new OrvAssetSettings { catalogueMaxBytes = Limit };
        // One byte past the limit, 4097 against 4096, so the smallest excess is already refused.
        h.Server.Serve("/catalogue.bytes", new byte[Limit + 1]);
        var system = new AssetsSystem();

        TaskProbe<bool> load = Download(h, system, h.ServerCatalogueUrl);
        h.RunUntil(() => load.IsDone, "three refused downloads");

        Assert.False(load.Result);
        // The response code stays 200 because the request itself succeeded; the refusal comes from
        // the announced length alone.
        string line = $"download file failed: {h.ServerCatalogueUrl}, error: The answer announces a body of {Limit + 1} bytes, " +
                      $"past the limit of {Limit} bytes, result: DataProcessingError, responseCode: 200";
        Assert.Equal([line, line, line], h.Lines(LogLevel.Error));
        // A refused answer must not leave a partial or empty catalogue where the device copy
        // belongs.
        Assert.False(File.Exists(h.SdCataloguePath));
    }

    [Fact]
    public void LoadDepInfo_BodyWithoutEnd_FailsAtTheSettingInsteadOfGrowing()
    {
        using var h = new FacadeHarness();
        AssetsSystem.settings = new OrvAssetSettings { catalogueMaxBytes = Limit };
        // Offers 64 times the limit, 262144 bytes, so the size check is reached long before the
        // server runs out of data.
        using var server = new RawHttpServer(static (_, stream, token) => RawHttpServer.WriteWithoutEndAsync(stream, 64 * Limit, token));
        string url = server.BaseUrl + "/catalogue.bytes";
        var system = new AssetsSystem();

        // The clock stands still: the time-out of an attempt is wall time, but it is 10 s, longer than this wait.
        TaskProbe<bool> load = Download(h, system, url);
        h.Loop.RunUntilReal(() => load.IsDone, TimeSpan.FromSeconds(8), "three endless downloads to pass the limit", deltaSeconds: 0f);

        Assert.False(load.Result);
        string line = $"download file failed: {url}, error: The body grew past the limit of {Limit} bytes, result: DataProcessingError, responseCode: 200";
        Assert.Equal([line, line, line], h.Lines(LogLevel.Error));
        // Three requests reached the server, so each logged failure stands for a fresh download
        // and not for one failure reported repeatedly.
        Assert.Equal(3, server.Targets.Length);
    }

    [Fact]
    public void LoadDepInfo_CatalogueWithinTheSetting_IsRead()
    {
        using var h = new FacadeHarness();
        byte[] catalogue = CatalogueOf("srv01");
        // The limit equals the body length exactly, which shows that the bound is inclusive.
        AssetsSystem.settings = new OrvAssetSettings { catalogueMaxBytes = catalogue.Length };
        h.Server.Serve("/catalogue.bytes", catalogue);
        var system = new AssetsSystem();

        TaskProbe<bool> load = Download(h, system, h.ServerCatalogueUrl);
        h.RunUntil(() => load.IsDone, "the download");

        Assert.True(load.Result);
        Assert.True(system.IsAssetBundleExist("srv01"));
        // The downloaded bytes are also stored unchanged at the device path, besides being parsed
        // into the system.
        Assert.Equal(catalogue, File.ReadAllBytes(h.SdCataloguePath));
    }
}
