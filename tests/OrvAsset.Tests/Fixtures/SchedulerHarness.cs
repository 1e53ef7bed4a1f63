using System;
using System.Collections.Generic;
using System.IO;
using Orv.Engine.Logging;
using Orv.Engine.Loop;
using Orv.Engine.Timing;
using Orv.Tests.Shared;

namespace OrvAsset.Tests.Fixtures;

/// <summary>
/// One scheduler under test on a manual clock: a catalogue and real bundle files written to a temporary directory, a
/// <see cref="TestScheduler"/> reading them, the default settings record and an in-memory log.
/// </summary>
/// <remarks>
/// <see cref="Frame"/> runs one engine frame in the order the game does: the engine frame (time), then the reads
/// that end this frame, then the scheduler's per-frame update. Dispose releases every bundle and restores the
/// class-wide state it changed.
/// </remarks>
public sealed class SchedulerHarness : IDisposable
{
    public const float FrameSeconds = 1f / 60;

    private readonly EngineScope _engine = new();
    private readonly CatalogueBuilder _catalogue = new();
    private readonly SettingsScope _settings;
    private readonly int _maxRequest;
    private readonly int _maxUnload;
    private readonly HashSet<string> _bundleNames = new(StringComparer.Ordinal);

    /// <param name="settings">The settings record in use; the defaults when null.</param>
    /// <param name="maxRequest">The request budget of the scheduler; the class-wide value is restored at Dispose.</param>
    public SchedulerHarness(OrvAssetSettings? settings = null, int? maxRequest = null)
    {
        _maxRequest = AssetsSystem.MAX_REQUEST;
        _maxUnload = AssetsSystem.MAX_UNLOAD;
        if (maxRequest is { } budget)
        {
            AssetsSystem.MAX_REQUEST = budget;
        }

        _settings = new SettingsScope(settings ?? new OrvAssetSettings());
        Scheduler = new TestScheduler(Directory);
    }

    public string Directory => _engine.Directory;

    public EngineLoop Loop => _engine.Loop;

    public ManualClock Clock => _engine.Clock;

    public TestScheduler Scheduler { get; }

    public MemoryLogSink Log => _engine.Log;

    /// <summary>The catalogue being built, for entries the <see cref="Bundle"/> helper does not write.</summary>
    public CatalogueBuilder Catalogue => _catalogue;

    /// <summary>Adds a bundle to the catalogue, with one asset path per entry of <paramref name="assets"/>, and writes its
    /// bundle file (one text asset per path) unless <paramref name="writeFile"/> is false.</summary>
    public SchedulerHarness Bundle(int id, string name, long[]? deps = null, string[]? assets = null, bool writeFile = true)
    {
        assets ??= [name + "/asset.txt"];
        _catalogue.Bundle(id, name, md5: "md5-" + name, ver: 1, deps: deps);
        foreach (string asset in assets)
        {
            _catalogue.Asset(asset, id);
        }

        if (writeFile)
        {
            TextBundle.Writer(name, assets).WriteTo(Path.Combine(Directory, name));
        }

        _bundleNames.Add(name);
        return this;
    }

    /// <summary>Adds an asset path of bundle <paramref name="bundleId"/> to the catalogue (no file is written).</summary>
    public SchedulerHarness Asset(string path, int bundleId)
    {
        _catalogue.Asset(path, bundleId);
        return this;
    }

    /// <summary>Builds the catalogue and gives its reader to the scheduler.</summary>
    public TestScheduler Start()
    {
        var reader = new AssetBundleDataReader();
        reader.Init(_catalogue.Build());
        Scheduler.SetCatalogueReader(reader);
        return Scheduler;
    }

    /// <summary>Runs <paramref name="count"/> frames: engine frame, reads ending this frame, scheduler update.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Loop.Step(1, FrameSeconds);
            Scheduler.TickReads();
            Scheduler.Update();
        }
    }

    /// <summary>Advances engine time by <paramref name="seconds"/> in one frame, without reads or the scheduler update.</summary>
    public void Wait(float seconds) => Loop.Step(1, seconds);

    /// <summary>The log lines of one level, in order.</summary>
    public string[] Lines(LogLevel level) => _engine.Capture.Lines(level);

    public void Dispose()
    {
        Scheduler.ReleaseAll();

        // Also closes the bundles of reads that never ended and those a test opened itself.
        _engine.Dispose();
        _settings.Dispose();
        AssetsSystem.MAX_REQUEST = _maxRequest;
        AssetsSystem.MAX_UNLOAD = _maxUnload;
    }
}
