using System;
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Orv.FlexBuffers;

/// <summary>
/// A FlexBuffers map read in place: values like an untyped vector, plus a keys vector whose keys are sorted byte-wise.
/// </summary>
/// <remarks>
/// Opening a map checks its prefix fields, that the keys vector has as many keys as the map has values, and that all
/// slots and type bytes lie inside the buffer. Lookups binary-search the stored keys as UTF-8 bytes and allocate
/// nothing. The default value is the empty map. A map keeps the buffer alive and can be stored or kept across an await.
/// </remarks>
public readonly struct FlexMap
{
    // Keys up to this many UTF-16 units are encoded on the stack for a lookup by string.
    private const int StackKeyChars = 128;

    private readonly ReadOnlyMemory<byte> _buffer;
    private readonly int _position;
    private readonly int _length;
    private readonly byte _byteWidth;
    private readonly int _keysPosition;
    private readonly byte _keysWidth;

    private FlexMap(ReadOnlyMemory<byte> buffer, int position, int length, int byteWidth, int keysPosition, int keysWidth)
    {
        _buffer = buffer;
        _position = position;
        _length = length;
        _byteWidth = (byte)byteWidth;
        _keysPosition = keysPosition;
        _keysWidth = (byte)keysWidth;
    }

    /// <summary>The number of entries.</summary>
    public int Count => _length;

    /// <summary>The position of value 0 in the buffer.</summary>
    public int Position => _position;

    /// <summary>The buffer the map lies in.</summary>
    public ReadOnlyMemory<byte> Buffer => _buffer;

    /// <summary>The values of the map as an untyped vector, in key order.</summary>
    public FlexVector Values => Count == 0 ? FlexVector.Empty : FlexVector.Open(_buffer, _buffer.Span, _position, _byteWidth, FlexBufferType.Vector);

    /// <summary>The UTF-8 bytes of key <paramref name="index"/>, as a slice of the buffer.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is out of range.</exception>
    /// <exception cref="FlexBufferException">The key's offset or terminator lies outside the buffer.</exception>
    public ReadOnlyMemory<byte> KeyAt(int index)
    {
        if ((uint)index >= (uint)_length)
        {
            ThrowHelper.ThrowIndex(index, _length);
        }

        ReadOnlySpan<byte> span = _buffer.Span;
        int key = KeyPosition(span, index);
        return _buffer.Slice(key, FlexBytes.KeyLength(span, key));
    }

    /// <summary>The UTF-8 bytes of key <paramref name="index"/> as a span over the buffer: the cheapest form for comparing
    /// keys while walking a map.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is out of range.</exception>
    /// <exception cref="FlexBufferException">The key's offset or terminator lies outside the buffer.</exception>
    public ReadOnlySpan<byte> KeySpanAt(int index)
    {
        if ((uint)index >= (uint)_length)
        {
            ThrowHelper.ThrowIndex(index, _length);
        }

        ReadOnlySpan<byte> span = _buffer.Span;
        int key = KeyPosition(span, index);
        return span.Slice(key, FlexBytes.KeyLength(span, key));
    }

    /// <summary>Key <paramref name="index"/> decoded from UTF-8.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is out of range.</exception>
    /// <exception cref="FlexBufferException">The key's offset or terminator lies outside the buffer.</exception>
    public string KeyStringAt(int index) => Encoding.UTF8.GetString(KeyAt(index).Span);

    /// <summary>Value <paramref name="index"/>, the one that belongs to <see cref="KeyAt"/> of the same index.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is out of range.</exception>
    /// <exception cref="FlexBufferException">The value's type byte holds an unassigned type code.</exception>
    public FlexReference ValueAt(int index) => ValueAt(_buffer.Span, index);

    /// <summary>The position of the keys vector's element 0: maps that share one keys vector have the same keys.</summary>
    public int KeysPosition => _keysPosition;

    /// <summary>The width in bytes of the keys vector's elements: 1, 2, 4 or 8 (0 for the empty default map).</summary>
    public int KeysWidth => _keysWidth;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal FlexReference ValueAt(ReadOnlySpan<byte> span, int index)
    {
        if ((uint)index >= (uint)_length)
        {
            ThrowHelper.ThrowIndex(index, _length);
        }

        int typePosition = _position + (_length * _byteWidth) + index;
        byte packed = FlexBytes.ReadByte(span, typePosition);
        int code = packed >> 2;
        if (!FlexTypes.IsValid(code))
        {
            ThrowHelper.ThrowInvalidType(code, typePosition);
        }

        return new FlexReference(_buffer, _position + (index * _byteWidth), _byteWidth, (FlexBufferType)code, FlexTypes.WidthOfCode(packed & 3));
    }

    /// <summary>The index of <paramref name="key"/> (UTF-8 bytes), or -1 when the map lacks it.</summary>
    /// <remarks>Binary search over the stored keys; on a map whose keys are not sorted it may miss a key, but it always
    /// ends and never reads outside the buffer.</remarks>
    /// <exception cref="FlexBufferException">A key visited by the search lies outside the buffer.</exception>
    public int IndexOf(ReadOnlySpan<byte> key)
    {
        ReadOnlySpan<byte> span = _buffer.Span;
        int lo = 0;
        int hi = _length - 1;
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            int c = FlexBytes.CompareKey(span, KeyPosition(span, mid), key);
            if (c == 0)
            {
                return mid;
            }

            if (c < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return -1;
    }

    /// <summary>Looks up the value of <paramref name="key"/> given as UTF-8 bytes.</summary>
    /// <param name="key">The key's UTF-8 bytes.</param>
    /// <param name="value">The value, or the null value when the answer is false.</param>
    /// <returns>False when the map lacks the key; a key present with the null value answers true.</returns>
    /// <exception cref="FlexBufferException">A key or the value's type byte is malformed.</exception>
    public bool TryGetValue(ReadOnlySpan<byte> key, out FlexReference value)
    {
        int index = IndexOf(key);
        if (index < 0)
        {
            value = default;
            return false;
        }

        value = ValueAt(index);
        return true;
    }

    /// <summary>Looks up the value of <paramref name="key"/>, encoded to UTF-8 on the stack for short keys.</summary>
    /// <param name="key">The key.</param>
    /// <param name="value">The value, or the null value when the answer is false.</param>
    /// <returns>False when the map lacks the key.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> is null.</exception>
    /// <exception cref="FlexBufferException">A key or the value's type byte is malformed.</exception>
    public bool TryGetValue(string key, out FlexReference value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length <= StackKeyChars)
        {
            Span<byte> utf8 = stackalloc byte[StackKeyChars * 3];
            int n = Encoding.UTF8.GetBytes(key, utf8);
            return TryGetValue(utf8.Slice(0, n), out value);
        }

        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(key.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(key, rented);
            return TryGetValue(rented.AsSpan(0, n), out value);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    internal static FlexMap Open(ReadOnlyMemory<byte> buffer, ReadOnlySpan<byte> span, int target, int byteWidth)
    {
        int prefix = target - (3 * byteWidth);
        if (prefix < 0)
        {
            ThrowHelper.ThrowFlexBuffer(
                $"map at position {target} needs its prefix fields at position {prefix}, before the start of the buffer", target);
        }

        // The three prefix fields lie between the checked start and the target, which lies before the field that
        // points at it, so they are inside the buffer: read them without a check each.
        ulong keysOffset = FlexBytes.ReadUIntInside(span, prefix, byteWidth);
        if (keysOffset > (ulong)prefix)
        {
            ThrowHelper.ThrowFlexBuffer(
                $"offset {keysOffset} in the field at position {prefix} points before the start of the buffer", prefix);
        }

        int keys = prefix - (int)keysOffset;
        ulong keysWidth = FlexBytes.ReadUIntInside(span, target - (2 * byteWidth), byteWidth);
        if (keysWidth is not (1 or 2 or 4 or 8))
        {
            ThrowHelper.ThrowFlexBuffer(
                $"map at position {target} gives keys width {keysWidth}; expected 1, 2, 4 or 8", target - (2 * byteWidth));
        }

        ulong length = FlexBytes.ReadUIntInside(span, target - byteWidth, byteWidth);
        FlexBytes.CheckSlots(span, target, length, byteWidth, 1, "map");

        ulong keysLength = FlexBytes.ReadPrefix(span, keys, (int)keysWidth, 1, "keys vector");
        if (keysLength != length)
        {
            ThrowHelper.ThrowFlexBuffer(
                $"map at position {target} has {length} value(s) but its keys vector at position {keys} has {keysLength} key(s)", keys);
        }

        FlexBytes.CheckSlots(span, keys, keysLength, (int)keysWidth, 0, "keys vector");
        return new FlexMap(buffer, target, (int)length, byteWidth, keys, (int)keysWidth);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int KeyPositionAt(ReadOnlySpan<byte> span, int index)
    {
        if ((uint)index >= (uint)_length)
        {
            ThrowHelper.ThrowIndex(index, _length);
        }

        return KeyPosition(span, index);
    }

    private int KeyPosition(ReadOnlySpan<byte> span, int index) =>
        FlexBytes.Target(span, _keysPosition + (index * _keysWidth), _keysWidth);

    /// <inheritdoc/>
    public override string ToString() => $"Map[{_length}] at {_position}";
}
