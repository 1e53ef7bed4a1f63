using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Orv.ContentBuild.Build;
using Orv.ContentFormats.Records;
using Orv.Tests.Shared;
using OrvGame.Tests.Support;

namespace OrvGame.Tests.Autoplay;

/// <summary>
/// Two autoplay runs of the real game with one fresh device folder, shared by the tests that check them: the
/// first finds the server-only bundles missing and downloads them (its server refuses the first two bundle
/// requests, so the retries run too); the second finds them on the device. A third run then finds one device copy
/// corrupted, and re-logs in half-way through its tour.
/// </summary>
public sealed class AutoplayRunsFixture : IAsyncLifetime
{
    private static readonly TimeSpan s_runTimeout = TimeSpan.FromSeconds(150);
    private readonly TempDir _dir = new();

    internal GameRun? First { get; private set; }

    internal GameRun? Second { get; private set; }

    internal GameRun? Third { get; private set; }

    internal System.Collections.Generic.Dictionary<string, string>? DeviceRecordsAfterSecond { get; private set; }

    /// <summary>The device copy the third run finds corrupted.</summary>
    internal const string CorruptedBundle = "desert_tex";

    internal BuildResult? Build { get; private set; }

    internal string Screenshot => _dir.Sub("first.png");

    internal string DeviceDir => _dir.Sub("device");

    public async Task InitializeAsync()
    {
        if (!Display.Available)
        {
            return;
        }

        string repo = GameRun.RepoRoot();
        string buildDir = _dir.Sub("build");
        Build = ContentBuilder.Build(new BuildOptions { ContentDir = Path.Combine(repo, "content"), OutputDir = buildDir });
        string[] common = ["--autoplay", "--device-dir", DeviceDir, "--build-dir", buildDir, "--inspector", "--timeout", "120"];
        First = await GameRun.StartAsync(s_runTimeout, [.. common, "--screenshot", Screenshot, "--server-fail-first", "2"]);
        Second = await GameRun.StartAsync(s_runTimeout, common);
        DeviceRecordsAfterSecond = RecordTableFile.Read(Path.Combine(DeviceDir, "device_records.txt"));

        string corrupt = Path.Combine(DeviceDir, "Bundles", "de", CorruptedBundle);
        if (File.Exists(corrupt))
        {
            byte[] bytes = File.ReadAllBytes(corrupt);
            bytes[bytes.Length / 2] ^= 0xFF;
            File.WriteAllBytes(corrupt, bytes);
        }

        Third = await GameRun.StartAsync(s_runTimeout, [.. common, "--relogin-after", "forest", "--language", "fr"]);
    }

    public Task DisposeAsync()
    {
        _dir.Dispose();
        return Task.CompletedTask;
    }

    internal int ServerOnlyBundleCount => Build!.Bundles.Count(b => b.ServerOnly);
}
