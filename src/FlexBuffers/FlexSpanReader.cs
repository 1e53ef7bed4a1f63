using System;
using System.Runtime.CompilerServices;

namespace Orv.FlexBuffers;

/// <summary>
/// Reads the values of one document through a single span taken once, for walks that visit many values: the
/// accessors of <see cref="FlexReference"/>, <see cref="FlexVector"/> and <see cref="FlexMap"/> each take the span of
/// their buffer again, which costs more than the read itself when a walk reads millions of fields.
/// </summary>
/// <remarks>
/// Every read is bounds-checked against this reader's buffer exactly as the accessors of the values check theirs,
/// and raises the same <see cref="FlexBufferException"/>s. The values handed in must come from the buffer the reader
/// was made with (the root, or values read from it): a value of another buffer is read at its positions in this one,
/// which stays inside this buffer but gives meaningless results. A short-lived cursor: keep the values, not the reader.
/// </remarks>
public readonly ref struct FlexSpanReader
{
    private readonly ReadOnlyMemory<byte> _buffer;
    private readonly ReadOnlySpan<byte> _span;

    /// <summary>Creates a reader over the whole document in <paramref name="buffer"/>.</summary>
    public FlexSpanReader(ReadOnlyMemory<byte> buffer)
    {
        _buffer = buffer;
        _span = buffer.Span;
    }

    /// <summary>The document's bytes.</summary>
    public ReadOnlySpan<byte> Span => _span;

    /// <summary>The root value, as <see cref="FlexBuffer.GetRoot"/> reads it.</summary>
    /// <exception cref="FlexBufferException">The root is malformed (see <see cref="FlexBuffer.GetRoot"/>).</exception>
    public FlexReference Root => FlexBuffer.GetRoot(_buffer);

    /// <summary>Element <paramref name="index"/> of <paramref name="vector"/>, as its indexer reads it.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is negative or not below the length.</exception>
    /// <exception cref="FlexBufferException">An untyped element's type byte holds an unassigned type code.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FlexReference ElementAt(in FlexVector vector, int index) => vector.ElementAt(_span, index);

    /// <summary>Value <paramref name="index"/> of <paramref name="map"/>, as <see cref="FlexMap.ValueAt(int)"/> reads it.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is out of range.</exception>
    /// <exception cref="FlexBufferException">The value's type byte holds an unassigned type code.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FlexReference ValueAt(in FlexMap map, int index) => map.ValueAt(_span, index);

    /// <summary>The position of the first byte of key <paramref name="index"/> of <paramref name="map"/>: documents whose
    /// builder writes each distinct key once give equal keys equal positions, so a walk can recognise a key it has seen
    /// by its position alone. The key's terminator is not checked here (see <see cref="KeyAt"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is out of range.</exception>
    /// <exception cref="FlexBufferException">The key's offset lies outside the buffer.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int KeyPositionAt(in FlexMap map, int index) => map.KeyPositionAt(_span, index);

    /// <summary>The bytes of the key that starts at <paramref name="position"/>, up to its zero terminator.</summary>
    /// <exception cref="FlexBufferException">The position lies outside the buffer, or no terminator follows.</exception>
    public ReadOnlySpan<byte> KeyAt(int position) => _span.Slice(position, FlexBytes.KeyLength(_span, position));

    /// <summary>The value as a map, as <see cref="FlexReference.TryGetMap(out FlexMap)"/> reads it.</summary>
    /// <exception cref="FlexBufferException">The map's keys or values lead outside the buffer.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetMap(in FlexReference value, out FlexMap map) => value.TryGetMap(_span, out map);

    /// <summary>The value as a vector, as <see cref="FlexReference.TryGetVector(out FlexVector)"/> reads it.</summary>
    /// <exception cref="FlexBufferException">The vector's length or elements lead outside the buffer.</exception>
    public bool TryGetVector(in FlexReference value, out FlexVector vector) => value.TryGetVector(_span, out vector);

    /// <summary>An integer as a 64-bit signed integer, as <see cref="FlexReference.TryGetInt64(out long)"/> reads it.</summary>
    /// <exception cref="FlexBufferException">The bytes of the value are malformed.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetInt64(in FlexReference value, out long result) => value.TryGetInt64(_span, out result);

    /// <summary>The UTF-8 bytes of a string or key without the terminator, as <see cref="FlexReference.TryGetUtf8(out ReadOnlyMemory{byte})"/>
    /// reads them, and the position they start at (equal for every reference to one stored string).</summary>
    /// <param name="value">The value.</param>
    /// <param name="utf8">The bytes, a slice of <see cref="Span"/>; empty when the answer is false.</param>
    /// <param name="position">The position of the first byte; 0 when the answer is false.</param>
    /// <returns>False when the value is neither a string nor a key.</returns>
    /// <exception cref="FlexBufferException">The size or terminator lies outside the buffer.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetUtf8(in FlexReference value, out ReadOnlySpan<byte> utf8, out int position)
    {
        if (!value.TryGetUtf8(_span, out position, out int length))
        {
            utf8 = default;
            return false;
        }

        utf8 = _span.Slice(position, length);
        return true;
    }
}
