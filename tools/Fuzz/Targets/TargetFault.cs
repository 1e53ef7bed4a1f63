using System;

namespace Orv.Fuzz.Targets;

/// <summary>Raised by a target when the code under test broke its failure contract without an exception of its own.</summary>
public sealed class TargetFault : Exception
{
    /// <param name="signature">The fault's class, stable across inputs (no input-specific text).</param>
    /// <param name="message">What happened with this input.</param>
    public TargetFault(string signature, string message)
        : base(message)
    {
        Signature = signature;
    }

    /// <summary>The fault's class, stable across inputs.</summary>
    public string Signature { get; }
}
