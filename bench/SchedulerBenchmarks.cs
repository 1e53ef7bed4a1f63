using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Orv.Engine.Bundles;
using Orv.Engine.Loop;

namespace OrvAsset.Benchmarks;

/// <summary>
/// The scheduler's per-frame update and its request hot path: an update with no batch open, an update with a batch
/// open in steady state (reads in flight, nothing new), an update over 10,000 queued loaders (the ordering and the
/// hand-out of ten reads: ten newcomers placed into the ordered queue, or a full sort after a queued loader's priority
/// changed), and a request for a bundle that is already loaded. Every row must show 0 B.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SchedulerBenchmarks
{
    private const int Queued = 10_000;

    private static readonly LoadAssetCompleteHandler s_handler = static _ => { };

    private EngineLoop? _loop;
    private string _directory = string.Empty;
    private SchedulerFixtureScheduler _idle = null!;
    private SchedulerFixtureScheduler _steady = null!;
    private SchedulerFixtureScheduler _queued = null!;
    private SchedulerFixtureScheduler _loaded = null!;
    private string _loadedPath = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.CreateManual(out _);
        AssetsSystem.settings = new OrvAssetSettings();

        _idle = new SchedulerFixtureScheduler();
        _idle.SetCatalogueReader(SchedulerFixture.Catalogue(1));

        // Ten reads in flight, the budget spent, nothing queued: the batch stays open and every update is idle work.
        _steady = new SchedulerFixtureScheduler();
        _steady.SetCatalogueReader(SchedulerFixture.Catalogue(AssetsSystem.MAX_REQUEST));
        for (int i = 0; i < AssetsSystem.MAX_REQUEST; i++)
        {
            _steady.Load(SchedulerFixture.AssetPath(i), 0, null);
        }

        _steady.Update();

        // 10,000 loaders stay queued behind the ten reads in flight; priorities are spread so the sort has work.
        _queued = new SchedulerFixtureScheduler();
        _queued.SetCatalogueReader(SchedulerFixture.Catalogue(Queued + AssetsSystem.MAX_REQUEST));
        var random = new Random(11);
        for (int i = 0; i < Queued + AssetsSystem.MAX_REQUEST; i++)
        {
            _queued.Load(SchedulerFixture.AssetPath(i), random.Next(100), null);
        }

        _queued.Update();
        UpdateQueued();

        _directory = Path.Combine(Path.GetTempPath(), "orvasset-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_directory);
        string file = Path.Combine(_directory, SchedulerFixture.BundleName(0));
        new BundleWriter(SchedulerFixture.BundleName(0)).AddText(SchedulerFixture.AssetPath(0), "loaded").WriteTo(file);
        _loaded = new SchedulerFixtureScheduler { OpenPath = file };
        _loaded.SetCatalogueReader(SchedulerFixture.Catalogue(1));
        _loadedPath = SchedulerFixture.AssetPath(0);
        _loaded.Load(_loadedPath, 0, null);
        _loaded.Update();
        if (_loaded.GetBundleInfo(SchedulerFixture.BundleName(0)) is null)
        {
            throw new InvalidOperationException("the benchmark bundle did not load");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loaded.ReleaseAll();
        _loop?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark(Description = "Update, no batch open")]
    public void UpdateIdle() => _idle.Update();

    [Benchmark(Description = "Update, batch open, steady state (10 reads in flight)")]
    public void UpdateSteady() => _steady.Update();

    [Benchmark(Description = "Update, 10,000 queued: sort, hand out 10 (then re-queue them)")]
    public void UpdateQueued()
    {
        _queued.Update();

        // Put the ten handed-out loaders back, unsorted at the tail, so every call sorts and hands out afresh.
        var handedOut = _queued.HandedOut;
        for (int i = 0; i < handedOut.Count; i++)
        {
            _queued.ReturnAbandonedSlot(handedOut[i]);
            _queued.Enqueue(handedOut[i]);
        }

        handedOut.Clear();
    }

    [Benchmark(Description = "Update, 10,000 queued, a priority changed since: full sort, hand out 10 (then re-queue them)")]
    public void UpdateQueuedFullSort()
    {
        _queued.Update();
        var handedOut = _queued.HandedOut;
        for (int i = 0; i < handedOut.Count; i++)
        {
            _queued.ReturnAbandonedSlot(handedOut[i]);
            _queued.Enqueue(handedOut[i]);
        }

        // A new priority moves a loader's place, so the next update must sort the whole queue again.
        handedOut[0].prority = (handedOut[0].prority + 1) % 100;
        handedOut.Clear();
    }

    [Benchmark(Description = "Load of a bundle already loaded (handler called at once)")]
    public AssetBundleLoader? LoadLoaded() => _loaded.Load(_loadedPath, 0, s_handler);
}
