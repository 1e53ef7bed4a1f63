using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orv.Engine.Loop;
using Orv.Engine.Pooling;
using Orv.Engine.Scene;

namespace OrvAsset.Benchmarks;

/// <summary>
/// The unused-bundle sweep over 1,000, 10,000 and 100,000 loaded bundles, beside the previous walk that looked every
/// name of a snapshot of the table up again (the baseline of each group): all bundles held by their count, all held
/// only by a live owner object (count 0: every one is a candidate the sweep must test), and 10 unused among bundles
/// held by their count (the walk plus ten disposals; the ten records are registered afresh before each sweep, and the
/// last row registers and disposes ten records without a sweep, so the sweep's own share is the difference).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SchedulerSweepBenchmarks
{
    private const int Unused = 10;

    private EngineLoop? _loop;
    private SceneObject _owner = null!;
    private SchedulerFixtureScheduler _counted = null!;
    private SchedulerFixtureScheduler _owned = null!;
    private SchedulerFixtureScheduler _tenUnused = null!;
    private SchedulerFixtureScheduler _registerOnly = null!;
    private SchedulerFixtureLoader[] _unusedLoaders = [];

    [Params(1_000, 10_000, 100_000)]
    public int Loaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.CreateManual(out _);
        AssetsSystem.settings = new OrvAssetSettings();
        _owner = new SceneObject("owner");
        _counted = Fill(Loaded, owner: null);
        _owned = Fill(Loaded, _owner);
        _tenUnused = Fill(Loaded - Unused, owner: null);
        _registerOnly = new SchedulerFixtureScheduler();
        _unusedLoaders = new SchedulerFixtureLoader[Unused];
        for (int i = 0; i < Unused; i++)
        {
            _unusedLoaders[i] = new SchedulerFixtureLoader { bundleName = "unused_" + i };
        }

        // Past the minimum lifetime of records whose ready time is 0.
        _loop.Step(1, 10f);
        SweepCounted();
        SweepOwned();
        SweepTenUnused();
        RegisterTen();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop?.Dispose();

    [Benchmark(Baseline = true, Description = "previous sweep (each name looked up again)")]
    [BenchmarkCategory("held by count")]
    public int PreviousSweepCounted() => PreviousWalk(_counted);

    [Benchmark(Description = "sweep")]
    [BenchmarkCategory("held by count")]
    public void SweepCounted() => _counted.UnloadUnusedBundle(false);

    [Benchmark(Baseline = true, Description = "previous sweep (each name looked up again)")]
    [BenchmarkCategory("held by an owner")]
    public int PreviousSweepOwned() => PreviousWalk(_owned);

    [Benchmark(Description = "sweep")]
    [BenchmarkCategory("held by an owner")]
    public void SweepOwned() => _owned.UnloadUnusedBundle(false);

    [Benchmark(Baseline = true, Description = "register 10 records, dispose them (no sweep)")]
    [BenchmarkCategory("10 unused")]
    public void RegisterTen()
    {
        Register(_registerOnly);
        foreach (AssetBundleInfo info in _registerOnly.GetAllBundleInfo().Values)
        {
            info.Dispose(true);
        }

        _registerOnly.GetAllBundleInfo().Clear();
    }

    [Benchmark(Description = "register 10 records, then sweep (10 unused, disposed)")]
    [BenchmarkCategory("10 unused")]
    public void SweepTenUnused()
    {
        Register(_tenUnused);
        _tenUnused.UnloadUnusedBundle(false);
    }

    // The walk as it was: a snapshot of the table's names, each looked up again before its record is tested.
    private static int PreviousWalk(SchedulerFixtureScheduler scheduler)
    {
        Dictionary<string, AssetBundleInfo> table = scheduler.GetAllBundleInfo();
        List<string> snapshot = ListPool<string>.Get();
        int unused = 0;
        foreach (string key in table.Keys)
        {
            snapshot.Add(key);
        }

        for (int i = 0; i < snapshot.Count; i++)
        {
            if (table.TryGetValue(snapshot[i], out AssetBundleInfo? info) && info.isUnused)
            {
                unused++;
            }
        }

        ListPool<string>.Release(snapshot);
        return unused;
    }

    private static SchedulerFixtureScheduler Fill(int count, SceneObject? owner)
    {
        var scheduler = new SchedulerFixtureScheduler();
        for (int i = 0; i < count; i++)
        {
            var loader = new SchedulerFixtureLoader { bundleName = SchedulerFixture.BundleName(i) };
            AssetBundleInfo info = scheduler.CreateBundleInfo(loader, null, null);
            info.isReady = true;
            if (owner is null)
            {
                info.Retain();
            }
            else
            {
                info.Retain(owner);
            }
        }

        return scheduler;
    }

    private void Register(SchedulerFixtureScheduler scheduler)
    {
        for (int i = 0; i < Unused; i++)
        {
            scheduler.CreateBundleInfo(_unusedLoaders[i], null, null).isReady = true;
        }
    }
}
