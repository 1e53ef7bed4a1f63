using BenchmarkDotNet.Attributes;
using Orv.Engine.Loop;

namespace OrvAsset.Benchmarks;

/// <summary>
/// The unused-bundle sweep over 10,000 loaded bundles: all in use (the walk alone), and 10 of them unused (the walk
/// plus ten disposals). The second row registers its ten records afresh before each sweep; the third row registers
/// and disposes ten records without the walk, so the walk's own share is the difference.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SchedulerSweepBenchmarks
{
    private const int Loaded = 10_000;
    private const int Unused = 10;

    private EngineLoop? _loop;
    private SchedulerFixtureScheduler _inUse = null!;
    private SchedulerFixtureScheduler _tenUnused = null!;
    private SchedulerFixtureScheduler _registerOnly = null!;
    private SchedulerFixtureLoader[] _unusedLoaders = [];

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

    [Benchmark(Description = "sweep 10,000 loaded, none unused")]
    public void SweepInUse() => _inUse.UnloadUnusedBundle(false);

    [Benchmark(Description = "register 10 records, then sweep 10,000 loaded (10 unused, disposed)")]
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
