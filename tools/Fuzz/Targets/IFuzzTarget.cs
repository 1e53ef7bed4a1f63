using System;
using System.Collections.Generic;
using Orv.Fuzz.Mutation;

namespace Orv.Fuzz.Targets;

/// <summary>A reader under test: its seed inputs, how inputs are made from them, and one run of one input.</summary>
/// <remarks>A documented failure (the reader's own exception, a bundle that opens as none with one error line) is
/// handled inside <see cref="Run"/>; anything else leaves it, as an exception or as a <see cref="TargetFault"/>.</remarks>
public interface IFuzzTarget : IDisposable
{
    /// <summary>The name used on the command line and for the findings folder.</summary>
    string Name { get; }

    /// <summary>Whether inputs must run one at a time on one thread, because the code under test keeps process-wide
    /// state (the engine's open bundles, its loop). Such a target is also measured with the process's total allocation,
    /// so work it hands to pool threads counts.</summary>
    bool RunsAlone { get; }

    /// <summary>The unmutated inputs, in a fixed order.</summary>
    IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>Makes the next input from the seeds with <paramref name="mutator"/>, drawing only from
    /// <paramref name="random"/>; the mutations used are appended to <paramref name="applied"/>.</summary>
    byte[] MakeInput(ref FuzzRandom random, Mutator mutator, List<MutationKind> applied);

    /// <summary>The longest input the mutator may make.</summary>
    int MaxInputLength { get; }

    /// <summary>Runs one input.</summary>
    /// <returns>True when the reader accepted the input, false when it refused it in the documented way.</returns>
    /// <exception cref="TargetFault">The reader broke its failure contract without throwing.</exception>
    bool Run(byte[] input);

    /// <summary>The step of the last input that allocated most, and the one that took longest, to name memory and time
    /// findings by; empty for a target with a single step.</summary>
    (string Memory, string Time) CostliestSteps { get; }

    /// <summary>Puts the code under test back in its starting state after an input that escaped with an exception.</summary>
    void Reset();
}
