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
        Assert.Equal(0, run.Int("download_failures"));
        Assert.Contains("attempt 1/3 failed", run.Output, System.StringComparison.Ordinal);
        Assert.Equal(run.Int("zones"), run.Int("rendered"));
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
        var device = _runs.DeviceRecordsAfterSecond!;
        Assert.Equal(_runs.Build!.Bundles.Where(b => b.ServerOnly).Select(b => b.Name).Order(), device.Keys.Order());
    }

    [DisplayFact]
    public void ThirdRun_CorruptDeviceCopy_IsEvictedAndDownloadedAgainOnce_EvenAcrossARelogin()
    {
        GameRun run = Require(_runs.Third);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal("pass", run.Result["result"]);
        Assert.Equal(1, run.Int("evictions"));
        Assert.Equal(1, run.Int("downloads"));
        Assert.Contains("evicted the device copy of " + AutoplayRunsFixture.CorruptedBundle, run.Output, System.StringComparison.Ordinal);
        Assert.Contains("start-up 2: catalogue read, language fr", run.Output, System.StringComparison.Ordinal);
    }

    [DisplayFact]
    public void Runs_UnloadWhatTheZonesUsed_AfterTheSweep()
    {
        GameRun run = Require(_runs.First);

        Assert.Equal(0, run.Int("still_loaded"));
        Assert.True(run.Int("unloads") > 0, run.Output);
    }

    [DisplayFact]
    public void Screenshot_ShowsTheWorld_NotABlankOrSingleColourImage()
    {
        Require(_runs.First);
        Assert.True(File.Exists(_runs.Screenshot), "no screenshot was written");

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(_runs.Screenshot), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        var colours = new System.Collections.Generic.HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 4 * 7)
        {
            colours.Add(image.Data[i] | (image.Data[i + 1] << 8) | (image.Data[i + 2] << 16));
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame is blank or flat");
    }

    private static GameRun Require(GameRun? run)
    {
        Assert.True(run is not null, "no display could be started for the game (xvfb-run missing?)");
        return run!;
    }
}
