namespace Orv.Fuzz.Running;

/// <summary>What made an input a finding.</summary>
public enum FindingKind
{
    /// <summary>An exception of a type the target does not document left the call.</summary>
    Exception,

    /// <summary>The target broke its documented failure contract without throwing (a bundle target's "none plus one
    /// error line", a fault lost on a worker thread, an operation that never completed).</summary>
    Contract,

    /// <summary>The input took longer than the time budget, in the fastest of three runs.</summary>
    Slow,

    /// <summary>The input allocated more than the memory budget for its size.</summary>
    Memory,
}
