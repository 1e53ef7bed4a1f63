using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace OrvAsset.Benchmarks;

/// <summary>
/// <see cref="AssetBundleDataReader.Init"/> of synthetic catalogues from 10,000 to 1,000,000 bundles (four asset paths
/// per bundle, 100 patches), to see whether the time per bundle stays flat. Each invocation reads 1,000,000 bundles in
/// all (100 catalogues of 10,000, 10 of 100,000 or one of 1,000,000), so equal means are equal time per bundle, and
/// the small sizes run often enough to reach optimised code. The collector's counts and pause time per <c>Init</c> are
/// printed after each size.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class CatalogueScalingBenchmarks
{
    private byte[] _flex = null!;
    private CatalogueFloor _floor = null!;
    private string _method = string.Empty;
    private int _iterations;
    private TimeSpan _pause;
    private int _gen0;
    private int _gen1;
    private int _gen2;
    private TimeSpan _pauseBefore;
    private int _gen0Before;
    private int _gen1Before;
    private int _gen2Before;

    [Params(10_000, 100_000, 1_000_000)]
    public int Bundles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _flex = SyntheticCatalogue.Create(bundles: Bundles, assets: 4 * Bundles, patches: 100, withJson: false).Flex;
        _floor = new CatalogueFloor(_flex);
    }

    [IterationSetup]
    public void CollectBetweenIterations()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _pauseBefore = GC.GetTotalPauseDuration();
        _gen0Before = GC.CollectionCount(0);
        _gen1Before = GC.CollectionCount(1);
        _gen2Before = GC.CollectionCount(2);
    }

    [IterationCleanup]
    public void CountCollections()
    {
        _iterations += Repeats;
        _pause += GC.GetTotalPauseDuration() - _pauseBefore;
        _gen0 += GC.CollectionCount(0) - _gen0Before;
        _gen1 += GC.CollectionCount(1) - _gen1Before;
        _gen2 += GC.CollectionCount(2) - _gen2Before;
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_iterations > 0)
        {
            Console.WriteLine($"// scaling {_method} {Bundles} bundles, {_flex.Length} bytes: per Init gen0 {(double)_gen0 / _iterations:F1}, " +
                $"gen1 {(double)_gen1 / _iterations:F1}, gen2 {(double)_gen2 / _iterations:F1}, " +
                $"pause {_pause.TotalMilliseconds / _iterations:F1} ms ({_iterations} reads incl. warm-up)");
        }
    }

    private int Repeats => 1_000_000 / Bundles;

    [Benchmark(Baseline = true)]
    public AssetBundleDataReader Init()
    {
        _method = nameof(Init);
        AssetBundleDataReader reader = null!;
        for (int i = 0; i < Repeats; i++)
        {
            reader = new AssetBundleDataReader();
            reader.Init(_flex);
        }

        return reader;
    }

    // The floor of the same reads (see CatalogueFloor), to tell the reader's own growth from that of the tables.
    [Benchmark]
    public CatalogueFloor Floor()
    {
        _method = nameof(Floor);
        for (int i = 0; i < Repeats; i++)
        {
            _floor.Fill();
        }

        return _floor;
    }
}
