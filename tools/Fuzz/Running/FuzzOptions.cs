using System;

namespace Orv.Fuzz.Running;

/// <summary>How one target is fuzzed.</summary>
public sealed class FuzzOptions
{
    /// <summary>The run's seed: with the same seed and input count a run makes the same inputs.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>The index of the first mutated input: a long run can be split across processes by index ranges of one
    /// seed, and one input can be made again alone.</summary>
    public long FirstInput { get; init; }

    /// <summary>Mutated inputs per target (the seeds run before them, unmutated, are not counted).</summary>
    public long Inputs { get; init; } = 10_000;

    /// <summary>Threads for targets that may run inputs side by side; targets that run alone use one.</summary>
    public int Threads { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>An input slower than this, in the fastest of three runs, is a finding.</summary>
    public TimeSpan TimeBudget { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>The fixed part of the memory budget: an input may allocate this plus <see cref="MemoryPerInputByte"/>
    /// times its size.</summary>
    public long MemoryBase { get; init; } = 64L << 20;

    /// <summary>Bytes an input may allocate per byte it has, beyond <see cref="MemoryBase"/>.</summary>
    public long MemoryPerInputByte { get; init; } = 16;

    /// <summary>Where findings are saved (one folder per target); null keeps them in the report only.</summary>
    public string? FindingsDirectory { get; init; }

    /// <summary>The budget of one input of <paramref name="length"/> bytes.</summary>
    public long MemoryBudget(int length) => MemoryBase + (MemoryPerInputByte * length);
}
