using System;

namespace OrvAsset;

/// <summary>Ends the reading of a run of catalogue entries early because of the text budget; never leaves the reader.</summary>
internal sealed class ReadStop : Exception
{
    public ReadStop(bool abandoned)
        : base(abandoned ? "the read-ahead spent the text budget" : "the run spent the text budget")
    {
        Abandoned = abandoned;
    }

    /// <summary>Whether the run was left because of other threads' charges, so it must be read again.</summary>
    public bool Abandoned { get; }
}
