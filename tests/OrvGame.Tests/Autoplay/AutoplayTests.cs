/*
 * Judges game runs that the shared fixture has already made; no test here starts a game. Each test
 * takes its run through Require and then checks the exit code, the named results, the log or the
 * files the run left. The expected bundle counts come from the fixture's build, so they follow the
 * content. The tests only read what the fixture holds, so their order does not matter.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using OrvGame.Tests.Support;
using StbImageSharp;

namespace OrvGame.Tests.Autoplay;

public sealed class AutoplayTests : IClassFixture<AutoplayRunsFixture>
{
    private readonly AutoplayRunsFixture _runs;

    public AutoplayTests(AutoplayRunsFixture runs)
    {
        _runs = runs;
    }

    [DisplayFact]
    public void FirstRun_FreshDevice_DownloadsEveryServerOnlyBundle_AndPasses()
    {
        GameRun run = Require(_runs.First);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal("pass", run.Result["result"]);
        Assert.Equal(_runs.ServerOnlyBundleCount, run.Int("downloads"));
        Assert.Equal(_runs.ServerOnlyBundleCount, run.Int("from_download"));
        Assert.Equal(0, run.Int("from_device"));
        // The two refused requests show up in the log as failed attempts, but a bundle that
        // arrives on a later attempt is not counted as a failed download.
        Assert.Equal(0, run.Int("download_failures"));
        Assert.Contains("attempt 1/3 failed", run.Output, StringComparison.Ordinal);
        Assert.Equal(run.Int("zones"), run.Int("rendered"));
    }

    [DisplayFact]
    public void FirstRun_ServerRequestsCountedByTheClient_AreTheRequestsTheServerAnswered()
    {
        GameRun run = Require(_runs.First);

        // Every server-only bundle once, plus the two refused attempts.
        Assert.Equal(_runs.ServerOnlyBundleCount + 2, run.Int("server_requests"));
        // With 5 server-only bundles, for example, both counts must be 7.
        Assert.Equal(run.Int("served"), run.Int("server_requests"));
    }

    [DisplayFact]
    public void SecondRun_SameDevice_DownloadsNothing_LoadsThemFromTheDevice()
    {
        GameRun run = Require(_runs.Second);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal("pass", run.Result["result"]);
        Assert.Equal(0, run.Int("downloads"));
        Assert.Equal(_runs.ServerOnlyBundleCount, run.Int("from_device"));
        Assert.Equal(0, run.Int("from_server"));
        Assert.Equal(0, run.Int("server_requests"));
        // The fixture reads these records right after the second run, so they are set whenever
        // Require lets that run through.
        var device = _runs.DeviceRecordsAfterSecond!;
        // Both sides are sorted because the order of the records does not matter; a missing or an
        // extra record still fails.
        Assert.Equal(_runs.Build!.Bundles.Where(b => b.ServerOnly).Select(b => b.Name).Order(), device.Keys.Order());
    }

    [DisplayFact]
    public void SecondRun_TruncatedDeviceCatalogue_IsRemoved_AndTheRunStartsFromThePackageCopy()
    {
        GameRun run = Require(_runs.Second);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("start-up: the device copy of the catalogue", run.Output, StringComparison.Ordinal);
        Assert.Contains("does not parse", run.Output, StringComparison.Ordinal);
        // The truncated copy costs one start-up, so the catalogue is read in the second.
        Assert.Contains("start-up 2: catalogue read, language en", run.Output, StringComparison.Ordinal);
        // The fixture noted this straight after the second run, because the third run uses the
        // same device folder again.
        Assert.False(_runs.DeviceCatalogueAfterSecond, "the broken device catalogue is still there");
        Assert.DoesNotContain("Forgotten task faulted", run.Output, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void ThirdRun_CorruptDeviceCopy_IsEvictedAndDownloadedAgainOnce_EvenAcrossARelogin()
    {
        GameRun run = Require(_runs.Third);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal("pass", run.Result["result"]);
        // One eviction and one download together show that the fresh copy was kept across the
        // re-login; a second of either would mean it was dropped or fetched again.
        Assert.Equal(1, run.Int("evictions"));
        Assert.Equal(1, run.Int("downloads"));
        Assert.Contains("evicted the device copy of " + AutoplayRunsFixture.CorruptedBundle, run.Output, StringComparison.Ordinal);
        Assert.Contains("start-up 2: catalogue read, language fr", run.Output, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void ThirdRun_French_ShowsTheFrenchMessageOfTheDay()
    {
        GameRun run = Require(_runs.Third);

        // Read from the content folder, so editing the message does not break the test. Trim drops
        // a line break at the end of the file.
        string motd = File.ReadAllText(Path.Combine(GameRun.RepoRoot(), "content", "texts", "fr", "motd.txt")).Trim();
        Assert.Contains("message of the day (fr): " + motd, run.Output, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void ThirdRun_ScreenshotZoneReadyLate_IsWritten()
    {
        GameRun run = Require(_runs.Third);

        Assert.True(File.Exists(_runs.ZoneScreenshot), run.Output);
        AssertShowsTheWorld(_runs.ZoneScreenshot);
    }

    /// <summary>
    /// The lower bound of 3 on the requests follows from the retries: the log counts attempts out
    /// of three, so a single bundle that fails for good already accounts for three requests.
    /// </summary>
    [DisplayFact]
    public void FailingRun_TexturesNotDownloaded_ZoneCountsAsFailed_NamingTheBundle_AndTheRunExits1()
    {
        GameRun run = Require(_runs.Failing);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Equal("fail", run.Result["result"]);
        Assert.True(run.Int("zone_failures") >= 1, run.Output);
        // The failed zone must lower the loaded count, while the zones that did load must still be
        // rendered.
        Assert.True(run.Int("loaded") < run.Int("zones"), run.Output);
        Assert.Equal(run.Int("loaded"), run.Int("rendered"));
        // The expected text stops after the status code, so the wording behind it may change.
        Assert.Contains("autoplay: zone failed: desert: bundle desert_tex is not loaded: its download failed (HTTP 503", run.Output, StringComparison.Ordinal);

        // The package's own failed reads from the server are not seen by the client; the downloads are.
        Assert.InRange(run.Int("server_requests"), 3, run.Int("served"));
    }

    [DisplayFact]
    public void WrongBytesRun_ServerSendsAnotherBundlesBytes_EvictsNoIntactDeviceCopy_AndTheRunExits1()
    {
        GameRun run = Require(_runs.WrongBytes);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Equal("fail", run.Result["result"]);
        // The refused bytes are those of desert_tex, which the device holds intact. Refusing them
        // for the other bundle must not cost the device that copy.
        Assert.Equal(0, run.Int("evictions"));
        Assert.Equal(0, run.Int("downloads"));
        Assert.DoesNotContain("evicted the device copy", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain($"download {AutoplayRunsFixture.IntactBundle}", run.Output, StringComparison.Ordinal);
        // The other bundle's bytes have another length, so the downloader refuses them by the announced size before
        // it reads them; the package's own server read then refuses them by their md5.
        Assert.Contains("the server announced ", run.Output, StringComparison.Ordinal);
        Assert.Contains("bundle download md5 mismatch:" + AutoplayRunsFixture.WrongBundle, run.Output, StringComparison.Ordinal);
        // Cut off before the announced size, which depends on the built content.
        Assert.Contains("autoplay: zone failed: snowfield: bundle " + AutoplayRunsFixture.WrongBundle + " is not loaded: its download failed (the server announced ", run.Output, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void Runs_UnloadWhatTheZonesUsed_AfterTheSweep()
    {
        GameRun run = Require(_runs.First);

        Assert.Equal(0, run.Int("still_loaded"));
        // Without this check, a run that never loaded anything would also pass with nothing still
        // loaded.
        Assert.True(run.Int("unloads") > 0, run.Output);
    }

    [DisplayFact]
    public void Screenshot_ShowsTheWorld_NotABlankOrSingleColourImage()
    {
        // Called only for its check, so a missing display is reported as such and not as a missing
        // screenshot.
        Require(_runs.First);
        Assert.True(File.Exists(_runs.Screenshot), "no screenshot was written");

        AssertShowsTheWorld(_runs.Screenshot);
    }

    /// <summary>
    /// Tells a rendered scene from an empty frame by counting distinct colours in a sample of the
    /// pixels; it does not compare with a reference picture.
    /// </summary>
    internal static void AssertShowsTheWorld(string png)
    {
        // Asking for RGBA gives four bytes per pixel whatever the PNG stores, which the step of
        // the loop below relies on.
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        var colours = new HashSet<int>();
        // Steps 28 bytes, which is every seventh pixel: 131,658 samples out of 921,600 pixels. As
        // 1280 is no multiple of 7, the sampled columns shift from row to row.
        for (int i = 0; i < image.Data.Length; i += 4 * 7)
        {
            // Packs the colour into one int and leaves alpha out: red 1, green 2, blue 3 becomes
            // 0x030201.
            colours.Add(image.Data[i] | (image.Data[i + 1] << 8) | (image.Data[i + 2] << 16));
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame is blank or flat");
    }

    /// <summary>
    /// The fixture leaves its runs null when no display is available; this turns that into a clear
    /// failure instead of a null reference.
    /// </summary>
    private static GameRun Require(GameRun? run)
    {
        Assert.True(run is not null, "no display could be started for the game (xvfb-run missing?)");
        return run!;
    }
}
