using System;
using System.Collections.Generic;
using Orv.Fuzz.Mutation;

namespace Orv.Fuzz.Running;

/// <summary>One input that broke a budget or a contract.</summary>
/// <param name="Target">The target's name.</param>
/// <param name="Kind">What broke.</param>
/// <param name="Signature">The finding's class: inputs with the same signature are taken as one fault.</param>
/// <param name="Detail">The exception or the measured figure, in a line or a few.</param>
/// <param name="Index">The input's index in its run (-1 for a seed or a file given on the command line).</param>
/// <param name="Input">The input's bytes.</param>
/// <param name="Mutations">The mutations that made it from its seed, in order.</param>
/// <param name="Elapsed">How long the input ran.</param>
/// <param name="Allocated">Bytes it allocated.</param>
public sealed record Finding(
    string Target,
    FindingKind Kind,
    string Signature,
    string Detail,
    long Index,
    byte[] Input,
    IReadOnlyList<MutationKind> Mutations,
    TimeSpan Elapsed,
    long Allocated);
