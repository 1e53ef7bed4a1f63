using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Orv.Engine.Loop;
using Orv.Engine.Pooling;

namespace OrvAsset.Benchmarks;

/// <summary>
/// The unused-bundle sweep over 1,000, 10,000 and 100,000 loaded bundles: all in use (the walk alone), beside the
/// previous walk that looked every name of its snapshot up again (the baseline), and 10 of them unused (the walk plus
/// ten disposals). The disposing row registers its ten records afresh before each sweep; the last row registers and
/// disposes ten records without the walk, so the walk's own share is the difference.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SchedulerSweepBenchmarks
{
    private const int Unused = 10;

    private EngineLoop? _loop;
    private SchedulerFixtureScheduler _inUse = null!;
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
        _inUse = Fill(Loaded);
        _tenUnused = Fill(Loaded - Unused);
        _registerOnly = new SchedulerFixtureScheduler();
        _unusedLoaders = new SchedulerFixtureLoader[Unused];
        for (int i = 0; i < Unused; i++)
        {
            _unusedLoaders[i] = new SchedulerFixtureLoader { bundleName = "unused_" + i };
        }

        // Past the minimum lifetime of records whose ready time is 0.
        _loop.Step(1, 10f);
        SweepTenUnused();
        RegisterTen();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop?.Dispose();

    [Benchmark(Baseline = true, Description = "previous sweep (each name looked up again), none unused")]
    public int PreviousSweepInUse()
    {
        // The walk as it was: a snapshot of the table's names, each looked up again before its record is tested.
        Dictionary<string, AssetBundleInfo> table = _inUse.GetAllBundleInfo();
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

    [Benchmark(Description = "sweep, none unused")]
    public void SweepInUse() => _inUse.UnloadUnusedBundle(false);

    [Benchmark(Description = "register 10 records, then sweep (10 unused, disposed)")]
    public void SweepTenUnused()
    {
        Register(_tenUnused);
        _tenUnused.UnloadUnusedBundle(false);
    }

    [Benchmark(Description = "register 10 records, dispose them (the share of the row above that is not the walk)")]
    public void RegisterTen()
    {
        Register(_registerOnly);
        foreach (AssetBundleInfo info in _registerOnly.GetAllBundleInfo().Values)
        {
            info.Dispose(true);
        }

        _registerOnly.GetAllBundleInfo().Clear();
    }

    private static SchedulerFixtureScheduler Fill(int count)
    {
        var scheduler = new SchedulerFixtureScheduler();
        for (int i = 0; i < count; i++)
        {
            var loader = new SchedulerFixtureLoader { bundleName = SchedulerFixture.BundleName(i) };
            AssetBundleInfo info = scheduler.CreateBundleInfo(loader, null, null);
            info.isReady = true;
            info.Retain();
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
