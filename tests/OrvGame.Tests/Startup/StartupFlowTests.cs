/*
 * Tests how start-up chooses between the device's copy of the catalogue and the one in the
 * package, and what it does when either is broken. The constructor wires a real session,
 * downloader and flow over a temporary folder, and each test then writes good or damaged catalogue
 * bytes before starting the flow. Results are read from the flow's state, from which files remain,
 * and from the log lines caught by the memory sink. The asset system and the log are static, so
 * Dispose has to undo what a test left in them.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Orv.ContentFormats.Layout;
using Orv.Engine.Logging;
using Orv.Engine.Loop;
using Orv.Framework.Tasks;
using Orv.Tests.Shared;
using OrvAsset;
using OrvGame.Net;
using OrvGame.Records;
using OrvGame.Startup;
using OrvGame.Tests.Support;
using OrvGame.World;

namespace OrvGame.Tests.Startup;

/// <summary>
/// The start-up against the real package, in process: the catalogue sources are files written here, and every
/// source read is local, so the package start-up completes within the call and no frame has to run.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class StartupFlowTests : IDisposable
{
    // Nothing listens there: a start-up that reached the server would fail, not hang.
    private const string NoServer = "http://127.0.0.1:9";

    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _log = new(256);
    private readonly EngineLoop _loop = EngineLoop.CreateManual(out _);
    private readonly ContentLayout _layout;
    private readonly DeviceRecords _device;
    private readonly BundleDownloader _downloader;
    private readonly StartupFlow _flow;

    public StartupFlowTests()
    {
        // Added first, so that messages from building the objects below are caught as well.
        EngineLog.AddSink(_log);
        _layout = new ContentLayout(_dir.Sub("build"));
        _device = new DeviceRecords(_dir.Sub("device"));
        _downloader = new BundleDownloader(_device, () => NoServer);
        var session = new GameSession(_layout, new Dictionary<string, string>(), _device, _downloader, NoServer);
        _flow = new StartupFlow(session, new GameWorld(new ZoneStreamer(static () => new List<string>(), static _ => string.Empty)));
    }

    /// <summary>
    /// Same file name as the package's catalogue, but in the device folder.
    /// </summary>
    private string DeviceCatalogue => _device.CataloguePath(_layout.CatalogueName);

    public void Dispose()
    {
        // Clears the static asset state, or the next test would start with this one's catalogue
        // loaded.
        OrvAssets.Clear();
        _downloader.Dispose();
        _loop.Dispose();
        EngineLog.RemoveSink(_log);
        // Last, after everything that works on files in this folder has been shut down.
        _dir.Dispose();
    }

    [Fact]
    public async Task StartPackage_TruncatedDeviceCatalogue_IsRemoved_AndThePackageCopyIsRead()
    {
        byte[] good = Catalogue();
        Write(_layout.PackageCataloguePath, good);
        // The first half of a valid catalogue, like a write that was interrupted.
        Write(DeviceCatalogue, good.AsSpan(0, good.Length / 2).ToArray());

        OrvTask<string?> start = _flow.StartPackageAsync("en");

        // Checked before the await: no frame runs here, so a start that was still pending could
        // leave the test waiting.
        Assert.True(start.IsCompleted);
        // The task's result is the reason for a failure; null means the package started.
        Assert.Null(await start);
        Assert.False(File.Exists(DeviceCatalogue));
        // The device copy was unreadable, so this asset can be known only from the package's
        // catalogue.
        Assert.True(OrvAssets.IsResExist("zones/meadow/zone.prefab"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith($"start-up: the device copy of the catalogue {DeviceCatalogue} does not parse", StringComparison.Ordinal));
    }

    [Fact]
    public void Begin_DeviceAndPackageCataloguesBroken_FailsWithTheReason_AfterOneRetry_AndLeavesNoTaskBehind()
    {
        Write(_layout.PackageCataloguePath, [1, 2, 3]);
        Write(DeviceCatalogue, [4, 5, 6]);

        _flow.Begin("en");
        // Begin starts the work and Update is called once to let the flow take in the outcome,
        // before the state is read.
        _flow.Update();

        Assert.Equal(StartupState.Failed, _flow.State);
        Assert.False(string.IsNullOrEmpty(_flow.Failure));
        // The broken device copy is removed even though the package copy turns out to be no
        // better.
        Assert.False(File.Exists(DeviceCatalogue));
        Assert.Equal(0, _flow.Running);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message == "start-up failed: " + _flow.Failure);
        // The failure must be reported through the flow alone, not a second time as the fault of a
        // task nobody awaited.
        Assert.DoesNotContain(_log.Lines, l => l.Message.StartsWith("Forgotten task faulted", StringComparison.Ordinal) || l.Message.StartsWith("Unobserved task fault", StringComparison.Ordinal));
    }

    [Fact]
    public void Begin_NoDeviceCopy_BrokenPackageCopy_Fails_WithoutRemovingAnything()
    {
        Write(_layout.PackageCataloguePath, [1, 2, 3]);

        _flow.Begin("en");
        _flow.Update();

        Assert.Equal(StartupState.Failed, _flow.State);
        // Only a device copy may be deleted; the package's file stays even when it is broken.
        Assert.True(File.Exists(_layout.PackageCataloguePath));
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("does not parse", StringComparison.Ordinal) && l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The smallest useful catalogue: one bundle numbered 1 and one asset that refers to it by that
    /// number.
    /// </summary>
    private static byte[] Catalogue()
    {
        var writer = new AssetBundleDataWriter();
        writer.AddBundle(1, "meadow_zone", "0123456789abcdef0123456789abcdef", 10, 1, null, []);
        writer.AddAsset("zones/meadow/zone.prefab", 1, 0);
        return writer.ToBytes();
    }

    private static void Write(string path, byte[] bytes)
    {
        // WriteAllBytes does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
