using System;

namespace Orv.FlexBuffers;

/// <summary>
/// The error raised when FlexBuffers bytes are malformed, or when a value is read as a kind it does not have.
/// </summary>
/// <remarks>
/// This is the only exception the reader raises for anything the bytes contain: offsets and lengths that lead outside
/// the buffer, unassigned type codes, unterminated keys, nesting or work beyond the decoder's limits, and strict
/// accessors used on a value of another kind. Misuse by the caller (a negative index, a null argument) raises the
/// usual argument exceptions instead.
/// </remarks>
public sealed class FlexBufferException : Exception
{
    /// <summary>Creates the exception with its message and the byte position it concerns.</summary>
    /// <param name="message">What is wrong, where, and what was expected.</param>
    /// <param name="position">The byte position in the buffer the problem was found at, or -1 when none applies.</param>
    public FlexBufferException(string message, long position)
        : base(message)
    {
        Position = position;
    }

    /// <summary>The byte position in the buffer the problem was found at, or -1 when none applies.</summary>
    public long Position { get; }
}
