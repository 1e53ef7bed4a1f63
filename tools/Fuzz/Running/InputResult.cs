using System;

namespace Orv.Fuzz.Running;

/// <summary>One measured run of one input.</summary>
/// <param name="Accepted">Whether the reader accepted it.</param>
/// <param name="Elapsed">How long it ran (the fastest run when it was run again for being slow).</param>
/// <param name="Allocated">Bytes it allocated.</param>
/// <param name="Kind">What made it a finding, if anything did.</param>
/// <param name="Signature">The finding's class; null when it is none.</param>
/// <param name="Detail">The finding's exception or figures; null when it is none.</param>
public readonly record struct InputResult(bool Accepted, TimeSpan Elapsed, long Allocated, FindingKind Kind, string? Signature, string? Detail)
{
    public bool IsFinding => Signature is not null;

    /// <summary>The target's step that allocated most; empty when it has one step.</summary>
    public string MemoryStep { get; init; } = string.Empty;

    /// <summary>The target's step that took longest; empty when it has one step.</summary>
    public string TimeStep { get; init; } = string.Empty;
}
