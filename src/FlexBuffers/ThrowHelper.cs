/*
 * Turns failure details into exceptions: bad buffer data becomes a FlexBufferException carrying
 * the position, a bad index or misuse a standard exception. Each method throws unconditionally;
 * DoesNotReturn informs only the compiler's null analysis, so definite-assignment and return
 * checks still apply after a call.
 */
using System;
using System.Diagnostics.CodeAnalysis;

namespace Orv.FlexBuffers;

/// <summary>Raises the reader's and builder's exceptions outside the hot methods so that those stay small.</summary>
internal static class ThrowHelper
{
    [DoesNotReturn]
    public static void ThrowFlexBuffer(string message, long position) =>
        throw new FlexBufferException(message, position);

    [DoesNotReturn]
    public static void ThrowOutside(int position, int count, int length) =>
        throw new FlexBufferException(
            $"read of {count} byte(s) at position {position} leaves the buffer of {length} byte(s)", position);

    [DoesNotReturn]
    public static void ThrowWrongKind(string expected, FlexBufferType found, int position) =>
        throw new FlexBufferException($"value at position {position} is {found}, expected {expected}", position);

    /// <summary>
    /// The vector indexer passes the type byte already shifted right by two, so byte 148 is
    /// reported as code 37.
    /// </summary>
    [DoesNotReturn]
    public static void ThrowInvalidType(int typeCode, int position) =>
        throw new FlexBufferException($"type code {typeCode} at position {position} is not a FlexBuffers type", position);

    /// <summary>
    /// The parameter name must stay "index" to match the indexer's own; for length 0 the range
    /// reads [0, 0), which admits nothing.
    /// </summary>
    [DoesNotReturn]
    public static void ThrowIndex(int index, int length) =>
        throw new ArgumentOutOfRangeException(nameof(index), index, $"index must be in [0, {length})");

    [DoesNotReturn]
    public static void ThrowBuilder(string message) => throw new InvalidOperationException(message);
}
