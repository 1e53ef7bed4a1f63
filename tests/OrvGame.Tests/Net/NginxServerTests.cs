using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Orv.ContentBuild.Build;
using OrvGame.Net;
using OrvGame.Records;
using OrvGame.Tests.Support;
using Orv.Tests.Shared;

namespace OrvGame.Tests.Net;

/// <summary>The game and its downloader against a real web server (nginx), not only the embedded one.</summary>
public sealed class NginxServerTests : IClassFixture<NginxRunsFixture>
{
    private readonly NginxRunsFixture _runs;

    public NginxServerTests(NginxRunsFixture runs)
    {
        _runs = runs;
    }

    [NginxFact]
    public void FirstRun_FreshDevice_RequestsEachServerOnlyBundleOnce_AndPasses()
    {
        (GameRun run, var log) = Run(0);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(_runs.ServerOnlyPaths.Count, run.Int("downloads"));
        var bundles = _runs.BundleRequests(log);
        Assert.Equal(_runs.ServerOnlyPaths.Values.Order(), bundles.Select(e => e.Path).Order());
        Assert.All(bundles, e => Assert.Equal(200, e.Status));
    }

    [NginxFact]
    public void SecondRun_SameDevice_MakesNoBundleRequest()
    {
        (GameRun run, var log) = Run(1);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(0, run.Int("downloads"));
        Assert.Empty(_runs.BundleRequests(log));
    }

    [NginxFact]
    public void BundlesAnswered404And500_TheirZonesFail_TheRunEndsWithExitCode1_InTime()
    {
        (GameRun run, var log) = Run(2);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Equal("fail", run.Result["result"]);
        Assert.Equal(0, run.Int("timed_out"));
        Assert.True(run.Int("zone_failures") >= 2, run.Output);
        foreach (string bundle in new[] { NginxRunsFixture.NotFoundBundle, NginxRunsFixture.ServerErrorBundle })
        {
            string zone = bundle.Substring(0, bundle.IndexOf('_', StringComparison.Ordinal));
            Assert.Contains($"zone {zone}", run.Output, StringComparison.Ordinal);
            Assert.Contains($"download {bundle} failed", run.Output, StringComparison.Ordinal);
        }

        Assert.Contains(log, e => e.Path == _runs.ServerOnlyPaths[NginxRunsFixture.NotFoundBundle] && e.Status == 404);
        Assert.Contains(log, e => e.Path == _runs.ServerOnlyPaths[NginxRunsFixture.ServerErrorBundle] && e.Status == 500);
    }

    [NginxFact]
    public void RunAfterTheFailures_FetchesOnlyTheMissingBundles()
    {
        (GameRun run, var log) = Run(3);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(2, run.Int("downloads"));
        var bundles = _runs.BundleRequests(log);
        Assert.Equal(
            new[] { _runs.ServerOnlyPaths[NginxRunsFixture.NotFoundBundle], _runs.ServerOnlyPaths[NginxRunsFixture.ServerErrorBundle] }.Order(),
            bundles.Select(e => e.Path).Order());
        Assert.All(bundles, e => Assert.Equal(200, e.Status));
    }

    [NginxFact(RunsGame = false)]
    public async Task SlowLink_BodyTakesLongerThanTheStallLimit_ArrivesWhole()
    {
        // 48 KB at 16 KB/s takes about three seconds, against a stall limit of two.
        using var dir = new TempDir();
        var body = new byte[48 * 1024];
        new Random(48).NextBytes(body);
        Directory.CreateDirectory(dir.Sub("root/1/ab"));
        File.WriteAllBytes(dir.Sub("root/1/ab/ab_zone"), body);
        using NginxServer nginx = await NginxServer.StartAsync(dir.Sub("root"), dir.Sub("nginx"), "        limit_rate 16k;");
        var reported = new System.Collections.Generic.List<string>();
        using var downloader = new BundleDownloader(new DeviceRecords(dir.Sub("device")), () => nginx.BaseUrl, TimeSpan.FromSeconds(2), reported.Add);

        DownloadJob job = downloader.Start("ab_zone", nginx.BaseUrl + "/1/ab/ab_zone", Md5Text.Of(body), body.Length);
        await downloader.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(60));
        downloader.Update();

        Assert.True(job.State == DownloadState.Done, job.Error);
        Assert.Equal(1, job.Attempt);
        Assert.Empty(reported);
        Assert.Equal(body, File.ReadAllBytes(new DeviceRecords(dir.Sub("device")).BundlePath("ab_zone")));
    }

    private (GameRun Run, System.Collections.Generic.IReadOnlyList<NginxServer.AccessEntry> Log) Run(int index)
    {
        Assert.True(_runs.NotRun is null, "the nginx runs did not happen: " + _runs.NotRun);
        Assert.True(_runs.Runs.Count > index, $"run {index + 1} did not happen");
        return _runs.Runs[index];
    }
}
