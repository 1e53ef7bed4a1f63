using System;
using System.Collections.Generic;
using System.Linq;

namespace Orv.Fuzz.Running;

/// <summary>What one target's run measured and found.</summary>
public sealed class TargetReport
{
    public TargetReport(string target, ulong seed)
    {
        Target = target;
        Seed = seed;
    }

    public string Target { get; }

    public ulong Seed { get; }

    /// <summary>Inputs run, seeds included.</summary>
    public long Inputs { get; set; }

    /// <summary>Inputs the reader accepted (the rest it refused in the documented way, or they are findings).</summary>
    public long Accepted { get; set; }

    public TimeSpan Elapsed { get; set; }

    /// <summary>The slowest input, in milliseconds of its first run.</summary>
    public Extreme Slowest { get; set; }

    /// <summary>The input that allocated most, in bytes.</summary>
    public Extreme LargestAllocation { get; set; }

    /// <summary>Distinct findings by signature, in the order first met.</summary>
    public List<FindingClass> Findings { get; } = new();

    public long FindingInputs => Findings.Sum(f => f.Count);

    public override string ToString()
    {
        var lines = new List<string>
        {
            $"{Target}: {Inputs:N0} inputs in {Elapsed.TotalSeconds:0.0} s ({Inputs / Math.Max(Elapsed.TotalSeconds, 1e-3):N0}/s), seed {Seed}, " +
                $"{Accepted:N0} accepted, {FindingInputs:N0} finding input(s) in {Findings.Count} class(es)",
            $"  slowest: {Slowest.Value:0.0} ms (input {Slowest.Index}, {Slowest.Length} bytes); " +
                $"largest allocation: {LargestAllocation.Value / (1 << 20):0.00} MiB (input {LargestAllocation.Index}, {LargestAllocation.Length} bytes)",
        };
        foreach (FindingClass c in Findings)
        {
            Finding f = c.Smallest;
            lines.Add($"  [{f.Kind}] {f.Signature} x{c.Count:N0}; smallest {f.Input.Length} bytes (input {f.Index}): {FirstLine(f.Detail)}");
        }

        return string.Join(Environment.NewLine, lines);
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        string line = end < 0 ? text : text[..end].TrimEnd('\r');
        return line.Length > 240 ? line[..240] + "..." : line;
    }
}
