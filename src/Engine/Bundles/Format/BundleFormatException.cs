using System;

namespace Orv.Engine.Bundles;

/// <summary>
/// The bytes of a bundle are not a valid bundle: too short, of another format, of an unsupported
/// format version, with a failed checksum or with an entry that does not decode.
/// </summary>
/// <remarks>
/// The bundle facility never lets this escape: it turns it into "no bundle" (or "no asset") plus one
/// error line in the engine log naming the source and <see cref="Exception.Message"/>.
/// </remarks>
public sealed class BundleFormatException : Exception
{
    /// <summary>Creates the exception.</summary>
    /// <param name="message">What is wrong, where, and what was expected.</param>
    /// <param name="position">Byte offset in the bundle (or in the entry payload) where the fault was found; -1 when none applies.</param>
    public BundleFormatException(string message, long position)
        : base(message)
    {
        Position = position;
    }

    /// <summary>Byte offset where the fault was found, or -1 when the fault has no single position.</summary>
    public long Position { get; }
}
