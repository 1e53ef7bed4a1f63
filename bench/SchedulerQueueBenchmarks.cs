using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orv.Engine.Loop;

namespace OrvAsset.Benchmarks;

/// <summary>
/// The request queue's per-frame work at 1,000, 10,000 and 100,000 queued loaders: ten loaders handed out and ten
/// joining, side by side for the previous list queue (the baseline of each group), the block queue alone, and the
/// scheduler's whole <see cref="AssetsSystem.Update"/> over the block queue. In the "hand-out end" group the ten that
/// join are the ten just handed out, so they belong where the hand-out takes from; in the "spread" group each takes a
/// fresh random priority first (while outside the queue), so they join anywhere.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SchedulerQueueBenchmarks
{
    private const int Batch = 10;
    private const int Priorities = 100;

    private readonly AssetBundleLoader[] _taken = new AssetBundleLoader[Batch];
    private EngineLoop? _loop;
    private Random _random = null!;
    private SchedulerFixturePreviousQueue _previous = null!;
    private LoaderRequestQueue _blocks = null!;
    private SchedulerFixtureScheduler _scheduler = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Queued { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.CreateManual(out _);
        AssetsSystem.settings = new OrvAssetSettings();
        _random = new Random(23);

        _previous = new SchedulerFixturePreviousQueue();
        _blocks = new LoaderRequestQueue();
        for (int i = 0; i < Queued; i++)
        {
            _previous.Append(new SchedulerFixtureLoader { prority = _random.Next(Priorities) });
            _blocks.Append(new SchedulerFixtureLoader { prority = _random.Next(Priorities) });
        }

        _previous.Order();
        _blocks.Order();

        // The budget's ten reads stay in flight; the queued loaders wait behind them.
        _scheduler = new SchedulerFixtureScheduler();
        _scheduler.SetCatalogueReader(SchedulerFixture.Catalogue(Queued + AssetsSystem.MAX_REQUEST));
        for (int i = 0; i < Queued + AssetsSystem.MAX_REQUEST; i++)
        {
            _scheduler.Load(SchedulerFixture.AssetPath(i), _random.Next(Priorities), null);
        }

        _scheduler.Update();
        SchedulerSpread();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop?.Dispose();

    [Benchmark(Baseline = true, Description = "previous list queue")]
    [BenchmarkCategory("hand-out end")]
    public void PreviousHandOutEnd() => CyclePrevious(spread: false);

    [Benchmark(Description = "block queue")]
    [BenchmarkCategory("hand-out end")]
    public void BlocksHandOutEnd() => CycleBlocks(spread: false);

    [Benchmark(Description = "scheduler Update over the block queue")]
    [BenchmarkCategory("hand-out end")]
    public void SchedulerHandOutEnd() => CycleScheduler(spread: false);

    [Benchmark(Baseline = true, Description = "previous list queue")]
    [BenchmarkCategory("spread")]
    public void PreviousSpread() => CyclePrevious(spread: true);

    [Benchmark(Description = "block queue")]
    [BenchmarkCategory("spread")]
    public void BlocksSpread() => CycleBlocks(spread: true);

    [Benchmark(Description = "scheduler Update over the block queue")]
    [BenchmarkCategory("spread")]
    public void SchedulerSpread() => CycleScheduler(spread: true);

    private void CyclePrevious(bool spread)
    {
        for (int i = 0; i < Batch; i++)
        {
            _taken[i] = _previous.TakeHead();
        }

        for (int i = 0; i < Batch; i++)
        {
            Reprioritise(_taken[i], spread);
            _previous.Append(_taken[i]);
        }

        _previous.Order();
    }

    private void CycleBlocks(bool spread)
    {
        for (int i = 0; i < Batch; i++)
        {
            _blocks.TryTakeNext(out _taken[i]);
        }

        for (int i = 0; i < Batch; i++)
        {
            Reprioritise(_taken[i], spread);
            _blocks.Append(_taken[i]);
        }

        _blocks.Order();
    }

    private void CycleScheduler(bool spread)
    {
        _scheduler.Update();
        var handedOut = _scheduler.HandedOut;
        for (int i = 0; i < handedOut.Count; i++)
        {
            SchedulerFixtureLoader loader = handedOut[i];
            _scheduler.ReturnAbandonedSlot(loader);
            Reprioritise(loader, spread);
            _scheduler.Enqueue(loader);
        }

        handedOut.Clear();
    }

    private void Reprioritise(AssetBundleLoader loader, bool spread)
    {
        if (spread)
        {
            loader.prority = _random.Next(Priorities);
        }
    }
}
