using System;
using BenchmarkDotNet.Attributes;
using Orv.Engine.Loop;
using Orv.Engine.Pooling;
using Orv.Engine.Scene;
using Orv.Engine.Timing;

namespace OrvAsset.Benchmarks;

/// <summary>
/// The engine loop in steady state: one frame with 100 updating components and a repeating invoke, a frame that
/// also drains posted work and finishes a timed wait, and the collection pools' take-and-return. Every row must
/// show 0 B allocated except the timed-wait row, which allocates the wait operation itself.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EngineLoopBenchmarks
{
    private static readonly Action<object?> s_noWork = static _ => { };

    private EngineLoop _loop = null!;
    private ManualClock _clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.CreateManual(out _clock);
        for (int i = 0; i < 100; i++)
        {
            var host = new SceneObject("host " + i);
            var ticker = host.AddComponent<Ticker>();
            if (i == 0)
            {
                ticker.InvokeRepeating("Tick", 0f, 0.001f);
            }
        }

        // Start every component and grow the reused snapshot lists once.
        _loop.Step(3);
        EngineLoop.Post(s_noWork, null);
        _loop.Step(1);
        ListPool<int>.Release(ListPool<int>.Get());
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Description = "frame: 100 components updated, 1 repeating invoke")]
    public void Frame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Frame();
    }

    [Benchmark(Description = "frame + 1 posted callback drained")]
    public void FrameWithPost()
    {
        EngineLoop.Post(s_noWork, null);
        _clock.Advance(1.0 / 60);
        _loop.Frame();
    }

    [Benchmark(Description = "frame + 1 timed wait finished")]
    public bool FrameWithTimedWait()
    {
        var wait = TimedWait.Milliseconds(0);
        _clock.Advance(1.0 / 60);
        _loop.Frame();
        return wait.IsDone;
    }

    [Benchmark(Description = "ListPool<int> Get + Release")]
    public int PoolRoundTrip()
    {
        var list = ListPool<int>.Get();
        list.Add(1);
        int count = list.Count;
        ListPool<int>.Release(list);
        return count;
    }

    public sealed class Ticker : Component
    {
        public int Updates;
        public int Ticks;

        protected override void Update() => Updates++;

        private void Tick() => Ticks++;
    }
}
