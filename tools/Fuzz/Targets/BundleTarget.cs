using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Runtime.ExceptionServices;
using Orv.Engine.Async;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Loop;
using Orv.Engine.Objects;
using Orv.Fuzz.Mutation;
using Orv.Fuzz.Running;

namespace Orv.Fuzz.Targets;

/// <summary>
/// The engine's bundle open and load: <see cref="Bundle.LoadFromMemory"/> with every asset loaded synchronously and
/// load-all; then the same bytes as a file through <see cref="Bundle.LoadFromFile"/> and
/// <see cref="Bundle.LoadFromFileAsync"/>, with every asset loaded asynchronously and load-all, on a manual-clock loop
/// driven frame by frame. The documented failure is "none" plus one error line; an exception out of a call, a fault
/// lost on a worker thread or an operation that does not complete is a finding.
/// </summary>
public sealed class BundleTarget : IFuzzTarget
{
    public const string TargetName = "bundle";

    private const string SourceName = "fuzz-input";

    // Real time the worker of one asynchronous operation may take; far beyond the time budget, so reaching it means
    // the operation would never complete.
    private static readonly TimeSpan s_waitBudget = TimeSpan.FromSeconds(10);

    private readonly BundleLayout?[] _layouts;
    private readonly string _directory;
    private readonly BundleLogSink _log = new();
    private readonly ConcurrentQueue<string> _workerExceptions = new();
    private EngineLoop? _loop;
    private int _loopThread = -1;
    private long _files;
    private (string Step, long Bytes) _heaviest;
    private (string Step, long Ticks) _slowest;
    private string _inputClass = string.Empty;

    public BundleTarget(IReadOnlyList<byte[]> seeds)
    {
        Seeds = seeds;
        // Rewritten containers may store payloads unpacked and add rows, so they get twice the room of a seed.
        MaxInputLength = 2 * SeedPick.MaxLength(seeds);
        _layouts = new BundleLayout?[seeds.Count];
        for (int i = 0; i < seeds.Count; i++)
        {
            _layouts[i] = BundleLayout.TryRead(seeds[i], out BundleLayout layout) ? layout : null;
        }

        _directory = Path.Combine(Path.GetTempPath(), "orv-fuzz", Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_directory);

        // Thousands of refused inputs each write an error line: they go to this sink, not to the console.
        EngineLog.ClearSinks();
        EngineLog.AddSink(_log);
        AppDomain.CurrentDomain.FirstChanceException += OnFirstChance;
    }

    public string Name => TargetName;

    public bool RunsAlone => true;

    public IReadOnlyList<byte[]> Seeds { get; }

    public int MaxInputLength { get; }

    /// <summary>A quarter of the inputs are the seed's bytes mutated; a quarter are mutated and then given consistent
    /// lengths and checksums, so the mutation reaches the table and the payloads; three eighths mutate one unpacked
    /// payload (now and then also its type) and write the container around it; one in eight make many table rows share
    /// one payload, which the writer never does.</summary>
    public byte[] MakeInput(ref FuzzRandom random, Mutator mutator, List<MutationKind> applied)
    {
        int pick = SeedPick.Index(Seeds, ref random);
        int mode = random.Next(8);
        if (mode == 7 && _layouts[pick] is { } shared && shared.Entries.Count > 0
            && SharePayload(shared, ref random) is { } rows && rows.Length <= MaxInputLength)
        {
            applied.Add(MutationKind.Amplify);
            return rows;
        }

        if (mode >= 4 && _layouts[pick] is { } seed && seed.Entries.Count > 0)
        {
            BundleLayout layout = seed.Clone();
            int k = random.Next(layout.Entries.Count);
            BundleLayout.Entry entry = layout.Entries[k];
            byte type = random.OneIn(8) ? (byte)random.Next(8) : entry.Type;
            layout.Entries[k] = entry with { Type = type, Raw = mutator.Mutate(entry.Raw, ref random, applied) };
            byte[] written = layout.Write(compress: random.OneIn(2));
            if (written.Length <= MaxInputLength)
            {
                return written;
            }

            applied.Clear();
        }

        byte[] input = mutator.Mutate(Seeds[pick], ref random, applied);
        if (mode >= 2)
        {
            BundleLayout.RepairChecksums(input);
        }

        return input;
    }

    public (string Memory, string Time) CostliestSteps => (_heaviest.Step + _inputClass, _slowest.Step + _inputClass);

    // Some rows, or many added rows under new names, point at one entry's payload; the bytes stay intact, so the
    // bundle passes every check the writer's output passes.
    private static byte[] SharePayload(BundleLayout seed, ref FuzzRandom random)
    {
        BundleLayout layout = seed.Clone();
        BundleLayout.Entry source = layout.Entries[random.Next(layout.Entries.Count)];
        if (random.OneIn(2))
        {
            for (int i = 0; i < layout.Entries.Count; i++)
            {
                layout.Entries[i] = random.OneIn(2) ? layout.Entries[i] with { Raw = source.Raw } : layout.Entries[i];
            }
        }
        else
        {
            int copies = 1 + random.Next(random.OneIn(2) ? 16 : 256);
            for (int i = 0; i < copies; i++)
            {
                byte[] name = System.Text.Encoding.UTF8.GetBytes($"{System.Text.Encoding.UTF8.GetString(source.Name)}.{i}");
                layout.Entries.Add(source with { Name = name });
            }
        }

        return layout.Write(compress: random.Next(4) != 0);
    }

    public bool Run(byte[] input)
    {
        EnsureLoop();
        _log.Clear();
        _workerExceptions.Clear();
        _heaviest = (string.Empty, 0);
        _slowest = (string.Empty, 0);
        _inputClass = BundleLayout.HasOverlappingPayloads(input) ? ", payloads overlap" : string.Empty;

        // The same payload fails the same way on both paths, and the first exception ends the input: half the inputs
        // (by their checksum, so a saved input repeats its order) go through the asynchronous path first, so a fault
        // that only shows there is met too.
        bool accepted;
        if ((Crc32.Compute(input) & 1) == 0)
        {
            accepted = FromMemory(input);
            FromFile(input);
        }
        else
        {
            accepted = FromFile(input);
            FromMemory(input);
        }

        return accepted;
    }

    public void Reset()
    {
        foreach (Bundle open in new List<Bundle>(Bundle.OpenBundles))
        {
            open.Unload(true);
        }

        _loop?.Step(2);
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.FirstChanceException -= OnFirstChance;
        Reset();
        _loop?.Dispose();
        EngineLog.RemoveSink(_log);
        EngineLog.AddSink(new ConsoleLogSink());
        Directory.Delete(_directory, recursive: true);
    }

    private bool FromMemory(byte[] input)
    {
        Bundle? bundle = Step("open from memory", () => Checked("open from memory", () => Bundle.LoadFromMemory(input, SourceName)));
        if (bundle is null)
        {
            return false;
        }

        LoadEachSync(bundle);
        Step("load-all", bundle.LoadAllAssets);
        bundle.Unload(true);
        return true;
    }

    private bool FromFile(byte[] input)
    {
        string path = Path.Combine(_directory, $"input-{_files++}.bundle");
        File.WriteAllBytes(path, input);
        try
        {
            Step("open from a file", () => Checked("open from a file", () => Bundle.LoadFromFile(path)))?.Unload(true);

            int before = _log.ErrorCount;
            BundleOpenOperation open = Bundle.LoadFromFileAsync(path);
            Step("asynchronous open", () => Drive(() => open.IsDone, "asynchronous open"));
            Bundle? bundle = CheckOpen("asynchronous open", open.Bundle, before);
            if (bundle is null)
            {
                return false;
            }

            Step("asynchronous loads", () => LoadEachAsync(bundle));
            LoadAllOperation all = bundle.LoadAllAssetsAsync();
            Step("asynchronous load-all", () => Drive(() => all.IsDone, "asynchronous load-all"));
            if (all.AllAssets is null)
            {
                throw new TargetFault("asynchronous load-all: no array from an open bundle", "LoadAllAssetsAsync completed with null on an open bundle");
            }

            bundle.Unload(true);
            return true;
        }
        finally
        {
            File.Delete(path);
            CheckLostFaults();
        }
    }

    private void EnsureLoop()
    {
        if (_loop is null)
        {
            _loop = EngineLoop.CreateManual(out _);
            _loopThread = Environment.CurrentManagedThreadId;
        }
        else if (_loopThread != Environment.CurrentManagedThreadId)
        {
            throw new InvalidOperationException("the bundle target runs all its inputs on the thread of its first");
        }
    }

    private Bundle? Checked(string stage, Func<Bundle?> open)
    {
        int before = _log.ErrorCount;
        return CheckOpen(stage, open(), before);
    }

    private Bundle? CheckOpen(string stage, Bundle? bundle, int errorsBefore)
    {
        int lines = _log.ErrorCount - errorsBefore;
        if (bundle is null && lines != 1)
        {
            throw new TargetFault(
                $"{stage}: none with {(lines == 0 ? "no" : "more than one")} error line",
                $"{stage} gave none with {lines} error lines; last: {_log.Last(errorsBefore)}");
        }

        return bundle;
    }

    private void LoadEachSync(Bundle bundle)
    {
        foreach (string name in (string[])bundle.GetAllAssetNames().Clone())
        {
            int before = _log.ErrorCount;
            EngineObject? asset = Step($"load {KindOf(name)}", () => bundle.LoadAsset(name));
            if (asset is null && _log.CountSince(before, $"\"{name}\"") == 0)
            {
                throw new TargetFault("synchronous load: none without an error line", $"LoadAsset(\"{name}\") gave none and logged nothing about it");
            }
        }
    }

    private void LoadEachAsync(Bundle bundle)
    {
        string[] names = (string[])bundle.GetAllAssetNames().Clone();
        var operations = new AssetLoadOperation[names.Length];
        int before = _log.ErrorCount;
        for (int i = 0; i < names.Length; i++)
        {
            operations[i] = bundle.LoadAssetAsync(names[i]);
        }

        Drive(() => Array.TrueForAll(operations, static o => o.IsDone), "asynchronous asset loads");
        for (int i = 0; i < names.Length; i++)
        {
            if (operations[i].Asset is null && _log.CountSince(before, $"\"{names[i]}\"") == 0)
            {
                throw new TargetFault("asynchronous load: none without an error line", $"LoadAssetAsync(\"{names[i]}\") gave none and logged nothing about it");
            }
        }
    }

    // Asset names in inputs mostly come from the seeds; their ending says the kind well enough to name a step.
    private static string KindOf(string name)
    {
        string extension = Path.GetExtension(name);
        return extension.Length is > 0 and <= 8 ? extension : name.Contains(".png/", StringComparison.Ordinal) ? "sprite" : "asset";
    }

    private T Step<T>(string step, Func<T> run)
    {
        long allocated = GC.GetTotalAllocatedBytes(false);
        long started = Stopwatch.GetTimestamp();
        try
        {
            return run();
        }
        finally
        {
            long bytes = GC.GetTotalAllocatedBytes(false) - allocated;
            long ticks = Stopwatch.GetTimestamp() - started;
            _heaviest = bytes > _heaviest.Bytes ? (step, bytes) : _heaviest;
            _slowest = ticks > _slowest.Ticks ? (step, ticks) : _slowest;
        }
    }

    private void Step(string step, Action run) => Step(step, () =>
    {
        run();
        return true;
    });

    private void Drive(Func<bool> done, string what)
    {
        try
        {
            _loop!.RunUntilReal(done, s_waitBudget, what);
        }
        catch (TimeoutException e)
        {
            throw new TargetFault($"{what}: never completed", e.Message);
        }
    }

    // A worker whose fault the engine did not foresee still completes its operation ("stopped unexpectedly"), and an
    // exception in completion work is logged by the loop: both are faults the caller never sees as such.
    private void CheckLostFaults()
    {
        if (_log.Find("stopped unexpectedly") is { } lost)
        {
            string thrown = _workerExceptions.TryPeek(out string? first) ? first : "exception not seen";
            throw new TargetFault($"fault lost on a worker thread: {thrown}", lost);
        }

        if (_log.Find("exception in main-thread work:") is { } work)
        {
            throw new TargetFault($"exception in completion work: {ExceptionTypeOf(work)}", work);
        }
    }

    private static string ExceptionTypeOf(string line)
    {
        int start = line.IndexOf(':') + 2;
        int end = start < line.Length ? line.IndexOf(':', start) : -1;
        return end > start ? line[start..end] : "unknown";
    }

    private void OnFirstChance(object? sender, FirstChanceExceptionEventArgs e)
    {
        if (_loopThread < 0 || Environment.CurrentManagedThreadId == _loopThread || e.Exception is BundleFormatException)
        {
            return;
        }

        _workerExceptions.Enqueue($"{e.Exception.GetType().Name} at {Signatures.FirstProjectFrame(new StackTrace(1, false))}");
    }
}
