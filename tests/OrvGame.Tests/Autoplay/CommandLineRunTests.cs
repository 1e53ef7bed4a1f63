/*
 * Starts the real game once per test case and judges it by exit code, log and the files it leaves.
 * Each case has its own temporary folder for device data and screenshots, so no case sees what
 * another stored. The refused options and the broken catalogues end the game by themselves, while
 * the interactive run needs a key press to quit.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Orv.ContentBuild.Build;
using Orv.Tests.Shared;
using OrvGame.Tests.Support;

namespace OrvGame.Tests.Autoplay;

/// <summary>Short runs of the real game for options that can only be judged once the world is in, and for the player's own exit.</summary>
public sealed class CommandLineRunTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    [DisplayTheory]
    [InlineData("--screenshot-zone", "nowhere")]
    [InlineData("--relogin-after", "atlantis")]
    public async Task Autoplay_ZoneOptionNamingNoZone_EndsWithExitCode2_ListingTheZones(string option, string zone)
    {
        using var dir = new TempDir();

        GameRun run = await GameRun.StartAsync(s_timeout,
            "--autoplay", "--device-dir", dir.Sub("device"), "--screenshot", dir.Sub("shot.png"), option, zone);

        // Code 2 stands for a refused option, apart from the 1 of a failed start-up.
        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains($"error: {option} \"{zone}\" is no zone of this world; the zones are ", run.Output, StringComparison.Ordinal);
        Assert.Contains("meadow", run.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(dir.Sub("shot.png")), "a screenshot was written for a run that was refused");
    }

    [DisplayFact]
    public async Task Autoplay_EveryCatalogueCopyBroken_EndsWithTheStartupFailure_NotOnLoading()
    {
        using var dir = new TempDir();
        // Builds its own content, because the next step breaks the package catalogue, which other
        // runs must not see.
        BuildResult build = ContentBuilder.Build(new BuildOptions { ContentDir = Path.Combine(GameRun.RepoRoot(), "content"), OutputDir = dir.Sub("build") });
        File.WriteAllBytes(build.Layout.PackageCataloguePath, [1, 2, 3, 4]);
        Directory.CreateDirectory(dir.Sub("device"));
        // The device copy must be broken as well, so that neither copy can serve as a fallback for
        // the other.
        File.WriteAllBytes(Path.Combine(dir.Sub("device"), build.Layout.CatalogueName), [5, 6, 7]);

        GameRun run = await GameRun.StartAsync(s_timeout, "--autoplay", "--device-dir", dir.Sub("device"), "--build-dir", dir.Sub("build"));

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Equal(1, run.Int("startup_failed"));
        Assert.Contains("start-up: the device copy of the catalogue", run.Output, StringComparison.Ordinal);
        Assert.Contains("error: start-up failed: ", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Forgotten task faulted", run.Output, StringComparison.Ordinal);
        // The broken device copy must be removed even though the start-up as a whole fails.
        Assert.False(File.Exists(Path.Combine(dir.Sub("device"), build.Layout.CatalogueName)));
    }

    [DisplayFact]
    public async Task Interactive_ScreenshotWithoutAutoplay_WritesTheLastFrame_WhenThePlayerQuits()
    {
        using var dir = new TempDir();
        string shot = dir.Sub("last.png");

        // Escape is pressed only after this text has appeared in the output; quitting earlier
        // could leave a last frame without the world.
        GameRun run = await GameRun.StartThenPressAsync(s_timeout, "ready: the world is shown", "Escape",
            "--device-dir", dir.Sub("device"), "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("screenshot: " + shot, run.Output, StringComparison.Ordinal);
        AutoplayTests.AssertShowsTheWorld(shot);
    }
}
