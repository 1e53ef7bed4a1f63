using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Orv.ContentBuild.Build;
using OrvGame.Tests.Support;

namespace OrvGame.Tests.Net;

/// <summary>
/// Four autoplay runs of the real game against nginx serving the content build's server folder. With device A: the
/// first run downloads the server-only bundles, the second finds them all on the device. With device B: the third
/// run meets a server that answers one zone bundle 404 and another 500, the fourth the plain server again.
/// </summary>
public sealed class NginxRunsFixture : GameRunsFixture
{
    /// <summary>Answered 404 in the third run.</summary>
    internal const string NotFoundBundle = "desert_zone";

    /// <summary>Answered 500 in the third run.</summary>
    internal const string ServerErrorBundle = "snowfield_zone";

    /// <summary>Each run with the access log entries of its own requests.</summary>
    internal List<(GameRun Run, IReadOnlyList<NginxServer.AccessEntry> Requests)> Runs { get; } = new();

    /// <summary>Why the runs did not happen; null when they did.</summary>
    internal string? NotRun { get; private set; }

    /// <summary>The URL path of each server-only bundle, by name.</summary>
    internal Dictionary<string, string> ServerOnlyPaths { get; } = new(StringComparer.Ordinal);

    public override async Task InitializeAsync()
    {
        if (NginxServer.Executable is null || !Display.Available)
        {
            NotRun = NginxServer.Executable is null ? "nginx was not found" : "no display could be started";
            return;
        }

        string buildDir = BuildContent();
        string root = Build.Layout.ServerDir;
        foreach (BundleResult b in Build.Bundles.Where(b => b.ServerOnly))
        {
            ServerOnlyPaths[b.Name] = "/" + Path.GetRelativePath(root, Build.Layout.ServerCopyPath(b.Name, b.Ver)).Replace('\\', '/');
        }

        string rules = $$"""
                    location = {{ServerOnlyPaths[NotFoundBundle]}} { return 404; }
                    location = {{ServerOnlyPaths[ServerErrorBundle]}} { return 500; }
            """;

        string[] common = ["--autoplay", "--build-dir", buildDir, "--timeout", "120"];
        await RunAsync(root, "plain", string.Empty, [.. common, "--device-dir", Sub("device-a")]);
        await RunAsync(root, "plain", string.Empty, [.. common, "--device-dir", Sub("device-a")]);
        await RunAsync(root, "failing", rules, [.. common, "--device-dir", Sub("device-b")]);
        await RunAsync(root, "plain", string.Empty, [.. common, "--device-dir", Sub("device-b")]);
    }

    /// <summary>The bundle requests of one run's access log entries: each server-only bundle path, in log order.</summary>
    internal List<NginxServer.AccessEntry> BundleRequests(IReadOnlyList<NginxServer.AccessEntry> requests) =>
        requests.Where(e => ServerOnlyPaths.ContainsValue(e.Path) || (e.Path.Length > 1 && char.IsAsciiDigit(e.Path[1]))).ToList();

    private async Task RunAsync(string root, string name, string rules, string[] args)
    {
        // One nginx per run, so each run's access log holds its own requests only.
        NginxServer nginx = await NginxServer.StartAsync(root, Sub($"nginx-{Runs.Count + 1}-{name}"), rules);
        GameRun run;
        try
        {
            run = await StartGameAsync([.. args, "--server", nginx.BaseUrl]);
        }
        finally
        {
            // Stopped before its log is read, so every request is in it.
            nginx.Dispose();
        }

        Runs.Add((run, nginx.ReadAccessLog()));
    }
}
