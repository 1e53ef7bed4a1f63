/*
 * Checks four game runs that the shared fixture supplies, comparing what the game reports about
 * itself with what nginx wrote in its access log. xUnit makes one fixture for the class, and each
 * test picks a run by its index, so the tests only read and can execute in any order. The runs do
 * depend on one another: the first fills the device, the second finds it full, the third meets
 * error answers and the fourth picks up what the third missed.
 */
using System;
using System.Linq;
using OrvGame.Tests.Support;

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
        // The game's own count and the server's log must agree; a bundle requested twice would
        // make the sorted path lists below differ in length.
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
        // Int gives -1 for a missing key, so 0 also proves that the result line was printed.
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
            // The zone is the text before the first underscore: lake_tex would give lake.
            string zone = bundle.Substring(0, bundle.IndexOf('_', StringComparison.Ordinal));
            Assert.Contains($"zone {zone}", run.Output, StringComparison.Ordinal);
            Assert.Contains($"download {bundle} failed", run.Output, StringComparison.Ordinal);
        }

        // One matching entry is enough, so repeated requests for the same bundle do not break
        // this.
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
        // Both sides are sorted because the order of the two requests is not part of the
        // expectation.
        Assert.Equal(
            new[] { _runs.ServerOnlyPaths[NginxRunsFixture.NotFoundBundle], _runs.ServerOnlyPaths[NginxRunsFixture.ServerErrorBundle] }.Order(),
            bundles.Select(e => e.Path).Order());
        Assert.All(bundles, e => Assert.Equal(200, e.Status));
    }

    private (GameRun Run, System.Collections.Generic.IReadOnlyList<NginxServer.AccessEntry> Log) Run(int index)
    {
        // Checked before the count, so that a failed set-up reports its reason instead of a
        // missing run.
        Assert.True(_runs.NotRun is null, "the nginx runs did not happen: " + _runs.NotRun);
        Assert.True(_runs.Runs.Count > index, $"run {index + 1} did not happen");
        return _runs.Runs[index];
    }
}
