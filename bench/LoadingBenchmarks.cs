using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Orv.Engine.Loop;
using Orv.Engine.Timing;
using Orv.Framework.Tasks;

namespace OrvAsset.Benchmarks;

/// <summary>
/// Load throughput from the device: 1,000 bundles of 64 KiB each, a binary tree of dependencies, all requested at once
/// through the facade, read with the asynchronous device open, at most 10 in flight, the engine loop running frames on
/// a real clock as fast as work arrives. Beside it the same files read with plain <c>File.ReadAllBytesAsync</c>, 10 at
/// a time. Each iteration is one whole run (one invocation); the main thread's longest frame of each run is printed.
/// </summary>
/// <remarks>
/// Two jobs, both sides in each. The runtime compiles a method first without optimisation and recompiles the ones
/// called often, but starts counting calls only after 100 ms in which nothing was compiled for the first time; a
/// benchmark process that goes from one run to the next never gave it that pause, so in the default job the package and
/// the engine run their first, unoptimised code in every measured run, while the plain reads run the runtime library's
/// precompiled code. The steady job counts at once (<c>DOTNET_TC_CallCountingDelayMs=0</c>): the optimised state of a
/// game whose loop waits for its frame pace and compiles nothing new for long stretches. The 30 warm-up runs hold that
/// recompilation and the one slow run of each process (the tenth, where the loops over a whole batch are recompiled on
/// the main thread).
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(Jobs))]
public class LoadingBenchmarks
{
    private const int InFlight = 10;
    private static readonly TimeSpan s_runLimit = TimeSpan.FromSeconds(60);

    private readonly List<double> _longestFrames = new();
    private readonly List<double> _longestWork = new();
    private readonly List<int> _frames = new();
    private LoadingFixture _fixture = null!;
    private EngineLoop _loop = null!;
    private int _remaining;
    private LoadAssetCompleteHandler _handler = null!;

    [GlobalSetup]
    public void Setup()
    {
        _fixture = LoadingFixture.Create();
        _loop = new EngineLoop(new RealClock());
        _fixture.Install();
        _handler = info =>
        {
            if (info is null)
            {
                throw new InvalidOperationException("a bundle failed to load");
            }

            _remaining--;
        };
    }

    [IterationSetup(Target = nameof(FacadeLoad))]
    public void StartFacade()
    {
        OrvAssets.Clear();
        OrvAssets.system.ForgetCatalogueReader();
        OrvTask<bool> init = OrvAssets.Initialize(_fixture.CataloguePath, _fixture.CataloguePath, "http://127.0.0.1:9/c", true);
        if (!init.IsCompleted || !init.GetResult())
        {
            throw new InvalidOperationException("the catalogue did not load from the device copy");
        }

        // Starts the driver, so the timed run begins with the package already driven.
        _loop.Frame();
    }

    [IterationCleanup(Target = nameof(FacadeLoad))]
    public void UnloadFacade() => OrvAssets.ReleaseAll();

    [Benchmark]
    public int FacadeLoad()
    {
        _remaining = LoadingFixture.Count;
        string[] paths = _fixture.AssetPaths;
        for (int i = 0; i < paths.Length; i++)
        {
            OrvAssets.Load(paths[i], 0, _handler).Forget();
        }

        long start = Stopwatch.GetTimestamp();
        long longest = 0;
        long longestWork = 0;
        int frames = 0;
        while (_remaining > 0)
        {
            TimeSpan pausedBefore = GC.GetTotalPauseDuration();
            long frameStart = Stopwatch.GetTimestamp();
            _loop.Frame();
            long took = Stopwatch.GetTimestamp() - frameStart;

            // Garbage collections that worker threads trigger suspend the main thread too; they are counted apart so
            // the frame's own work shows.
            long paused = (long)((GC.GetTotalPauseDuration() - pausedBefore).TotalSeconds * Stopwatch.Frequency);
            longest = Math.Max(longest, took);
            longestWork = Math.Max(longestWork, took - paused);
            frames++;

            // The main thread never waits for I/O: between frames it only looks for work the readers have posted.
            var spin = default(SpinWait);
            while (_remaining > 0 && _loop.PendingPostCount == 0)
            {
                spin.SpinOnce(sleep1Threshold: -1);
                if (Stopwatch.GetElapsedTime(start) > s_runLimit)
                {
                    throw new TimeoutException($"{_remaining} bundles still loading after {s_runLimit.TotalSeconds} s");
                }
            }
        }

        _longestFrames.Add(longest * 1000.0 / Stopwatch.Frequency);
        _longestWork.Add(longestWork * 1000.0 / Stopwatch.Frequency);
        _frames.Add(frames);
        return frames;
    }

    [Benchmark]
    public async Task<long> FileReadAllBytesAsync()
    {
        string[] files = _fixture.FilePaths;
        int next = -1;
        long total = 0;
        var readers = new Task[InFlight];
        for (int r = 0; r < readers.Length; r++)
        {
            readers[r] = ReadChain();
        }

        await Task.WhenAll(readers).ConfigureAwait(false);
        return total;

        async Task ReadChain()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < files.Length)
            {
                byte[] bytes = await File.ReadAllBytesAsync(files[i]).ConfigureAwait(false);
                Interlocked.Add(ref total, bytes.Length);
            }
        }
    }

    public sealed class Jobs : ManualConfig
    {
        public Jobs()
        {
            Job runs = Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithWarmupCount(30)
                .WithIterationCount(10);
            AddJob(runs.WithId("default"));
            AddJob(runs.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0")).WithId("steady"));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_longestFrames.Count > 0)
        {
            Console.WriteLine($"// LoadingBenchmarks: longest main-thread frame per run (ms): {string.Join(", ", _longestFrames.ConvertAll(f => f.ToString("0.000")))}");
            Console.WriteLine($"// LoadingBenchmarks: longest frame less its garbage-collection pauses per run (ms): {string.Join(", ", _longestWork.ConvertAll(f => f.ToString("0.000")))}");
            Console.WriteLine($"// LoadingBenchmarks: frames per run: {string.Join(", ", _frames)}");
        }

        OrvAssets.Clear();
        _loop.Dispose();
        _fixture.Dispose();
    }
}
