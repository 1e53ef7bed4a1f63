using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Orv.Fuzz.Mutation;
using Orv.Fuzz.Targets;

namespace Orv.Fuzz.Running;

/// <summary>Runs a target's seeds, then its mutated inputs, against the time and memory budgets, and collects the
/// findings by class.</summary>
public static class FuzzRunner
{
    private const int Batch = 64;

    // Slow inputs of a parallel run kept for measuring again alone; past this many the rest are dropped, as a run
    // with that many is slow everywhere and says so with these.
    private const int MaxDeferred = 200;

    public static TargetReport Run(IFuzzTarget target, FuzzOptions options, Action<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(options);
        int threads = target.RunsAlone ? 1 : Math.Max(1, options.Threads);
        var run = new Collector(target.Name, options, deferSlow: threads > 1);
        long started = Stopwatch.GetTimestamp();

        // Each seed once unmeasured, so the first inputs do not pay for the code's first compilation.
        foreach (byte[] seed in target.Seeds)
        {
            Measure(target, seed, options);
        }

        foreach (byte[] seed in target.Seeds)
        {
            run.Add(target, -1, seed, [], Measure(target, seed, options));
        }

        var mutator = new Mutator(target.Seeds, target.MaxInputLength);
        long next = options.FirstInput;
        long end = options.FirstInput + options.Inputs;
        void Work()
        {
            var applied = new List<MutationKind>();
            while (true)
            {
                long first = Interlocked.Add(ref next, Batch) - Batch;
                if (first >= end)
                {
                    return;
                }

                long last = Math.Min(first + Batch, end);
                for (long i = first; i < last; i++)
                {
                    applied.Clear();
                    FuzzRandom random = FuzzRandom.ForInput(options.Seed, target.Name, i);
                    byte[] input = target.MakeInput(ref random, mutator, applied);
                    run.Add(target, i, input, applied, Measure(target, input, options));
                }
            }
        }

        var workers = new Thread[threads - 1];
        for (int t = 0; t < workers.Length; t++)
        {
            workers[t] = new Thread(Work) { IsBackground = true, Name = $"fuzz-{target.Name}-{t + 1}" };
            workers[t].Start();
        }

        // The calling thread works too: a target that runs alone keeps all its inputs on the thread that made it.
        using (var timer = progress is null ? null : new Timer(_ => progress($"{target.Name}: {Math.Min(Interlocked.Read(ref next), end) - options.FirstInput:N0} / {options.Inputs:N0}"), null, 10_000, 10_000))
        {
            Work();
            foreach (Thread worker in workers)
            {
                worker.Join();
            }
        }

        // A collection started by another thread's input pauses them all, so a slow input among parallel ones is
        // measured again alone before it counts.
        foreach ((long index, byte[] input, MutationKind[] applied) in run.TakeDeferred())
        {
            run.Add(target, index, input, [.. applied], Measure(target, input, options), counted: false);
        }

        return run.Finish(Stopwatch.GetElapsedTime(started));
    }

    /// <summary>Runs one input once, or three times when the first run is over the time budget, and judges it.</summary>
    public static InputResult Measure(IFuzzTarget target, byte[] input, FuzzOptions options)
    {
        InputResult first = MeasureOnce(target, input);
        if (first.IsFinding || first.Elapsed <= options.TimeBudget)
        {
            return Judge(first, input.Length, options);
        }

        // A shared machine stalls now and then: only an input slow in every run counts.
        TimeSpan fastest = first.Elapsed;
        for (int i = 0; i < 2 && fastest > options.TimeBudget; i++)
        {
            InputResult again = MeasureOnce(target, input);
            if (again.Elapsed < fastest)
            {
                fastest = again.Elapsed;
                first = first with { TimeStep = again.TimeStep };
            }
        }

        return Judge(first with { Elapsed = fastest }, input.Length, options);
    }

    private static InputResult Judge(InputResult result, int length, FuzzOptions options)
    {
        if (result.IsFinding)
        {
            return result;
        }

        // Memory first: an input that allocates without bound is mostly slow for that reason too.
        string outcome = result.Accepted ? "accepted" : "refused";
        long budget = options.MemoryBudget(length);
        if (result.Allocated > budget)
        {
            return result with
            {
                Kind = FindingKind.Memory,
                Signature = $"allocates more than {options.MemoryBase >> 20} MiB + {options.MemoryPerInputByte}x its size ({outcome}{In(result.MemoryStep)})",
                Detail = $"{result.Allocated:N0} bytes allocated for {length} input bytes ({(double)result.Allocated / Math.Max(length, 1):N0}x), " +
                    $"budget {budget:N0}; {result.Elapsed.TotalMilliseconds:0.0} ms",
            };
        }

        if (result.Elapsed > options.TimeBudget)
        {
            return result with
            {
                Kind = FindingKind.Slow,
                Signature = $"slower than {options.TimeBudget.TotalMilliseconds:0} ms ({outcome}{In(result.TimeStep)})",
                Detail = $"{result.Elapsed.TotalMilliseconds:0.0} ms in the fastest of three runs, {length} bytes, {result.Allocated:N0} bytes allocated",
            };
        }

        return result;
    }

    private static string In(string step) => step.Length == 0 ? string.Empty : ", in " + step;

    private static InputResult MeasureOnce(IFuzzTarget target, byte[] input)
    {
        long threadBefore = GC.GetAllocatedBytesForCurrentThread();
        long totalBefore = target.RunsAlone ? GC.GetTotalAllocatedBytes(false) : 0;
        long started = Stopwatch.GetTimestamp();
        bool accepted = false;
        Exception? error = null;
        try
        {
            accepted = target.Run(input);
        }
        catch (Exception e)
        {
            // Anything the target did not handle as its reader's documented failure is what the fuzzer looks for.
            error = e;
        }

        TimeSpan elapsed = Stopwatch.GetElapsedTime(started);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - threadBefore;
        if (target.RunsAlone)
        {
            // The target's worker threads allocate on pool threads; with no other input running, the process total
            // is this input's.
            allocated = Math.Max(allocated, GC.GetTotalAllocatedBytes(false) - totalBefore);
        }

        if (error is null)
        {
            (string memoryStep, string timeStep) = target.CostliestSteps;
            return new InputResult(accepted, elapsed, allocated, FindingKind.Exception, null, null) { MemoryStep = memoryStep, TimeStep = timeStep };
        }

        target.Reset();
        return error is TargetFault fault
            ? new InputResult(false, elapsed, allocated, FindingKind.Contract, fault.Signature, fault.Message)
            : new InputResult(false, elapsed, allocated, FindingKind.Exception, Signatures.ForException(error), error.ToString());
    }

    private sealed class Collector
    {
        private readonly object _gate = new();
        private readonly Dictionary<string, FindingClass> _classes = new(StringComparer.Ordinal);
        private readonly TargetReport _report;
        private readonly FuzzOptions _options;
        private readonly FindingWriter? _writer;
        private readonly List<(long, byte[], MutationKind[])> _deferred = new();
        private bool _deferSlow;

        public Collector(string target, FuzzOptions options, bool deferSlow)
        {
            _deferSlow = deferSlow;
            _report = new TargetReport(target, options.Seed);
            _options = options;
            _writer = options.FindingsDirectory is null ? null : new FindingWriter(options.FindingsDirectory);
        }

        public void Add(IFuzzTarget target, long index, byte[] input, List<MutationKind> applied, InputResult result, bool counted = true)
        {
            lock (_gate)
            {
                if (counted)
                {
                    _report.Inputs++;
                    _report.Accepted += result.Accepted ? 1 : 0;
                    _report.Slowest = _report.Slowest.Max(new Extreme(result.Elapsed.TotalMilliseconds, index, input.Length));
                    _report.LargestAllocation = _report.LargestAllocation.Max(new Extreme(result.Allocated, index, input.Length));
                }

                if (!result.IsFinding)
                {
                    return;
                }

                if (_deferSlow && result.Kind == FindingKind.Slow)
                {
                    if (_deferred.Count < MaxDeferred)
                    {
                        _deferred.Add((index, input, applied.ToArray()));
                    }

                    return;
                }

                var finding = new Finding(target.Name, result.Kind, result.Signature!, result.Detail!, index, input, applied.ToArray(), result.Elapsed, result.Allocated);
                bool save;
                if (_classes.TryGetValue(finding.Signature, out FindingClass? known))
                {
                    save = known.Add(finding);
                }
                else
                {
                    var added = new FindingClass(finding);
                    _classes.Add(finding.Signature, added);
                    _report.Findings.Add(added);
                    save = true;
                }

                if (save && _writer is not null)
                {
                    _writer.Save(finding, _options.Seed);
                }
            }
        }

        public List<(long Index, byte[] Input, MutationKind[] Applied)> TakeDeferred()
        {
            lock (_gate)
            {
                _deferSlow = false;
                var taken = new List<(long, byte[], MutationKind[])>(_deferred);
                _deferred.Clear();
                return taken;
            }
        }

        public TargetReport Finish(TimeSpan elapsed)
        {
            _report.Elapsed = elapsed;
            return _report;
        }
    }
}
