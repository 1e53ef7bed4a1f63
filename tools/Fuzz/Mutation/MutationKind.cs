namespace Orv.Fuzz.Mutation;

/// <summary>One way <see cref="Mutator"/> changes an input.</summary>
public enum MutationKind
{
    /// <summary>One to eight single bits flipped.</summary>
    BitFlip,

    /// <summary>A byte set to 0, 0xFF, 0x7F, 0x80 or a neighbour of one.</summary>
    SpecialByte,

    /// <summary>A 2-, 4- or 8-byte little-endian boundary value (0, -1, signed limits, the input's length) written.</summary>
    SpecialWord,

    /// <summary>The input cut short, at its end or (less often) at its start.</summary>
    Truncate,

    /// <summary>A chunk copied over another place, or inserted there.</summary>
    DuplicateChunk,

    /// <summary>The root's byte width, packed type or offset at the buffer's end overwritten.</summary>
    EndOverwrite,

    /// <summary>A run of consecutive offset slots aimed at one earlier position: many references to one value.</summary>
    OffsetRun,

    /// <summary>The head of the input joined to the tail of another seed.</summary>
    Splice,

    /// <summary>Many references to one value, built from the seed's own layout: a FlexBuffers container's slots aimed
    /// at one of its elements, whose string may be widened to the buffer's end (see <see cref="FlexShape"/>), or many
    /// bundle table rows sharing one payload. Only ever the first mutation of a seed.</summary>
    Amplify,
}
