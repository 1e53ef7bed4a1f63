using System;
using System.Runtime.CompilerServices;
using System.Text;

namespace Orv.FlexBuffers;

/// <summary>
/// One FlexBuffers value, read in place: the shared buffer, the position of the field that holds the value, the
/// field's width and the value's type.
/// </summary>
/// <remarks>
/// A reference copies no bytes and can be stored or kept across an await; it keeps the buffer alive. The default
/// value is the null value. The strict accessors (<c>As...</c>) raise <see cref="FlexBufferException"/> when the value
/// has another kind; the <c>TryGet...</c> forms answer false instead. Both raise <see cref="FlexBufferException"/> when
/// the bytes behind the value are malformed. Not thread-affine: reading is safe from any thread while nobody writes the
/// buffer.
/// </remarks>
public readonly struct FlexReference
{
    private readonly ReadOnlyMemory<byte> _buffer;
    private readonly int _position;
    private readonly byte _parentWidth;
    private readonly byte _type;
    private readonly byte _childWidth;

    // Elements of a deprecated string vector carry no usable size field, so they are read up to their terminator.
    private readonly bool _stringAsKey;

    internal FlexReference(ReadOnlyMemory<byte> buffer, int position, int parentWidth, FlexBufferType type, int childWidth, bool stringAsKey = false)
    {
        _buffer = buffer;
        _position = position;
        _parentWidth = (byte)parentWidth;
        _type = (byte)type;
        _childWidth = (byte)childWidth;
        _stringAsKey = stringAsKey;
    }

    /// <summary>The type of the value.</summary>
    public FlexBufferType Type => (FlexBufferType)_type;

    /// <summary>The position of the field that holds the value (or the offset to it) in the buffer.</summary>
    public int Position => _position;

    /// <summary>The width in bytes of the field that holds the value: 1, 2, 4 or 8 (0 for the default null value).</summary>
    public int FieldWidth => _parentWidth;

    internal int ChildWidth => _childWidth;

    /// <summary>The buffer the value lies in.</summary>
    public ReadOnlyMemory<byte> Buffer => _buffer;

    /// <summary>Whether the value is the null value.</summary>
    public bool IsNull => Type == FlexBufferType.Null;

    /// <summary>Whether the value is a signed or unsigned integer, inline or indirect.</summary>
    public bool IsInteger => Type is FlexBufferType.Int or FlexBufferType.UInt or FlexBufferType.IndirectInt or FlexBufferType.IndirectUInt;

    /// <summary>Whether the value is a float, inline or indirect.</summary>
    public bool IsFloat => Type is FlexBufferType.Float or FlexBufferType.IndirectFloat;

    /// <summary>Whether the value is a boolean.</summary>
    public bool IsBool => Type == FlexBufferType.Bool;

    /// <summary>Whether the value is a string or a key.</summary>
    public bool IsString => Type is FlexBufferType.String or FlexBufferType.Key;

    /// <summary>Whether the value is a key (or an element of a deprecated string vector, which is read as one).</summary>
    public bool IsKey => Type == FlexBufferType.Key || _stringAsKey;

    /// <summary>Whether the value is a blob.</summary>
    public bool IsBlob => Type == FlexBufferType.Blob;

    /// <summary>Whether the value is a map.</summary>
    public bool IsMap => Type == FlexBufferType.Map;

    /// <summary>Whether the value is a vector of any form: untyped, typed, fixed-length or of booleans. A map is not.</summary>
    public bool IsVector => FlexTypes.IsAnyVector(Type);

    /// <summary>Whether the number is stored behind an offset rather than in its field.</summary>
    public bool IsIndirect => FlexTypes.IsIndirect(Type);

    /// <summary>Reads a signed or unsigned integer, inline or indirect, as a 64-bit signed integer.</summary>
    /// <exception cref="FlexBufferException">The value is not an integer, is an unsigned integer above
    /// <see cref="long.MaxValue"/>, or its bytes are malformed.</exception>
    public long AsInt64()
    {
        if (!TryGetInt64(out long value))
        {
            ThrowNotInt64();
        }

        return value;
    }

    /// <summary>Reads a signed or unsigned integer as a 64-bit signed integer.</summary>
    /// <param name="value">The value, or 0 when the answer is false.</param>
    /// <returns>False when the value is not an integer or is an unsigned integer above <see cref="long.MaxValue"/>.</returns>
    /// <exception cref="FlexBufferException">The bytes of the value are malformed.</exception>
    public bool TryGetInt64(out long value) => TryGetInt64(_buffer.Span, out value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryGetInt64(ReadOnlySpan<byte> span, out long value)
    {
        switch (Type)
        {
            case FlexBufferType.Int:
            case FlexBufferType.IndirectInt:
                value = ReadSigned(span);
                return true;
            case FlexBufferType.UInt:
            case FlexBufferType.IndirectUInt:
                ulong u = ReadUnsigned(span);
                value = (long)u;
                if (u > long.MaxValue)
                {
                    value = 0;
                    return false;
                }

                return true;
            default:
                value = 0;
                return false;
        }
    }

    /// <summary>Reads a signed or unsigned integer, inline or indirect, as a 64-bit unsigned integer.</summary>
    /// <exception cref="FlexBufferException">The value is not an integer, is a negative signed integer, or its bytes
    /// are malformed.</exception>
    public ulong AsUInt64()
    {
        if (!TryGetUInt64(out ulong value))
        {
            ThrowHelper.ThrowWrongKind("a non-negative integer", Type, _position);
        }

        return value;
    }

    /// <summary>Reads a signed or unsigned integer as a 64-bit unsigned integer.</summary>
    /// <param name="value">The value, or 0 when the answer is false.</param>
    /// <returns>False when the value is not an integer or is negative.</returns>
    /// <exception cref="FlexBufferException">The bytes of the value are malformed.</exception>
    public bool TryGetUInt64(out ulong value)
    {
        ReadOnlySpan<byte> span = _buffer.Span;
        switch (Type)
        {
            case FlexBufferType.UInt:
            case FlexBufferType.IndirectUInt:
                value = ReadUnsigned(span);
                return true;
            case FlexBufferType.Int:
            case FlexBufferType.IndirectInt:
                long s = ReadSigned(span);
                value = s < 0 ? 0 : (ulong)s;
                return s >= 0;
            default:
                value = 0;
                return false;
        }
    }

    /// <summary>Reads a float, inline or indirect, as a double. Integers are not converted.</summary>
    /// <exception cref="FlexBufferException">The value is not a float, is stored in 1 or 2 bytes, or its bytes are
    /// malformed.</exception>
    public double AsDouble()
    {
        if (!TryGetDouble(out double value))
        {
            ThrowHelper.ThrowWrongKind("a float", Type, _position);
        }

        return value;
    }

    /// <summary>Reads a float, inline or indirect, as a double.</summary>
    /// <param name="value">The value, or 0 when the answer is false.</param>
    /// <returns>False when the value is not a float.</returns>
    /// <exception cref="FlexBufferException">The float is stored in 1 or 2 bytes, or its bytes are malformed.</exception>
    public bool TryGetDouble(out double value)
    {
        ReadOnlySpan<byte> span = _buffer.Span;
        switch (Type)
        {
            case FlexBufferType.Float:
                value = FlexBytes.ReadFloat(span, _position, _parentWidth);
                return true;
            case FlexBufferType.IndirectFloat:
                value = FlexBytes.ReadFloat(span, FlexBytes.Target(span, _position, _parentWidth), _childWidth);
                return true;
            default:
                value = 0;
                return false;
        }
    }

    /// <summary>Reads a boolean; any non-zero stored value is true.</summary>
    /// <exception cref="FlexBufferException">The value is not a boolean, or its field lies outside the buffer.</exception>
    public bool AsBool()
    {
        if (Type != FlexBufferType.Bool)
        {
            ThrowHelper.ThrowWrongKind("a boolean", Type, _position);
        }

        return FlexBytes.ReadUInt(_buffer.Span, _position, _parentWidth) != 0;
    }

    /// <summary>The UTF-8 bytes of a string or key, without the terminator, as a slice of the buffer.</summary>
    /// <exception cref="FlexBufferException">The value is neither a string nor a key, or its size or terminator lies
    /// outside the buffer.</exception>
    public ReadOnlyMemory<byte> AsUtf8()
    {
        if (!TryGetUtf8(out ReadOnlyMemory<byte> bytes))
        {
            ThrowHelper.ThrowWrongKind("a string or key", Type, _position);
        }

        return bytes;
    }

    /// <summary>The UTF-8 bytes of a string or key, without the terminator.</summary>
    /// <param name="bytes">The bytes, or empty when the answer is false.</param>
    /// <returns>False when the value is neither a string nor a key.</returns>
    /// <exception cref="FlexBufferException">The size or terminator lies outside the buffer.</exception>
    public bool TryGetUtf8(out ReadOnlyMemory<byte> bytes)
    {
        if (!TryGetUtf8(_buffer.Span, out int target, out int length))
        {
            bytes = default;
            return false;
        }

        bytes = _buffer.Slice(target, length);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryGetUtf8(ReadOnlySpan<byte> span, out int target, out int length)
    {
        if (Type == FlexBufferType.Key || (Type == FlexBufferType.String && _stringAsKey))
        {
            target = FlexBytes.Target(span, _position, _parentWidth);
            length = FlexBytes.KeyLength(span, target);
            return true;
        }

        if (Type == FlexBufferType.String)
        {
            target = FlexBytes.Target(span, _position, _parentWidth);
            ulong size = FlexBytes.ReadPrefix(span, target, _childWidth, 1, "string");

            // The terminator must fit too.
            if (size >= (ulong)(span.Length - target))
            {
                ThrowHelper.ThrowFlexBuffer(
                    $"string at position {target} has size {size}, past the buffer end {span.Length}", target);
            }

            length = (int)size;
            return true;
        }

        target = 0;
        length = 0;
        return false;
    }

    /// <summary>A string or key decoded from UTF-8; invalid sequences become replacement characters.</summary>
    /// <exception cref="FlexBufferException">The value is neither a string nor a key, or its bytes are malformed.</exception>
    public string AsString() => Encoding.UTF8.GetString(AsUtf8().Span);

    /// <summary>A string or key decoded from UTF-8.</summary>
    /// <param name="value">The text, or null when the answer is false.</param>
    /// <returns>False when the value is neither a string nor a key.</returns>
    /// <exception cref="FlexBufferException">The bytes of the value are malformed.</exception>
    public bool TryGetString(out string? value)
    {
        if (!TryGetUtf8(out ReadOnlyMemory<byte> bytes))
        {
            value = null;
            return false;
        }

        value = Encoding.UTF8.GetString(bytes.Span);
        return true;
    }

    /// <summary>The bytes of a blob, as a slice of the buffer.</summary>
    /// <exception cref="FlexBufferException">The value is not a blob, or its size leads outside the buffer.</exception>
    public ReadOnlyMemory<byte> AsBlob()
    {
        if (Type != FlexBufferType.Blob)
        {
            ThrowHelper.ThrowWrongKind("a blob", Type, _position);
        }

        ReadOnlySpan<byte> span = _buffer.Span;
        int target = FlexBytes.Target(span, _position, _parentWidth);
        ulong size = FlexBytes.ReadPrefix(span, target, _childWidth, 1, "blob");
        if (size > (ulong)(span.Length - target))
        {
            ThrowHelper.ThrowFlexBuffer($"blob at position {target} has size {size}, past the buffer end {span.Length}", target);
        }

        return _buffer.Slice(target, (int)size);
    }

    /// <summary>The value as a vector: untyped, typed, fixed-length or of booleans. A map is not a vector.</summary>
    /// <exception cref="FlexBufferException">The value is not a vector, or its length or elements lead outside the
    /// buffer.</exception>
    public FlexVector AsVector()
    {
        if (!TryGetVector(out FlexVector vector))
        {
            ThrowHelper.ThrowWrongKind("a vector", Type, _position);
        }

        return vector;
    }

    /// <summary>The value as a vector.</summary>
    /// <param name="vector">The vector, or the empty vector when the answer is false.</param>
    /// <returns>False when the value is not a vector (a map is not one).</returns>
    /// <exception cref="FlexBufferException">The vector's length or elements lead outside the buffer.</exception>
    public bool TryGetVector(out FlexVector vector) => TryGetVector(_buffer.Span, out vector);

    internal bool TryGetVector(ReadOnlySpan<byte> span, out FlexVector vector)
    {
        if (!FlexTypes.IsAnyVector(Type))
        {
            vector = default;
            return false;
        }

        int target = FlexBytes.Target(span, _position, _parentWidth);
        vector = FlexVector.Open(_buffer, span, target, _childWidth, Type);
        return true;
    }

    /// <summary>The value as a map.</summary>
    /// <exception cref="FlexBufferException">The value is not a map, or its keys or values lead outside the buffer.</exception>
    public FlexMap AsMap()
    {
        if (!TryGetMap(out FlexMap map))
        {
            ThrowHelper.ThrowWrongKind("a map", Type, _position);
        }

        return map;
    }

    /// <summary>The value as a map.</summary>
    /// <param name="map">The map, or the empty map when the answer is false.</param>
    /// <returns>False when the value is not a map.</returns>
    /// <exception cref="FlexBufferException">The map's keys or values lead outside the buffer.</exception>
    public bool TryGetMap(out FlexMap map) => TryGetMap(_buffer.Span, out map);

    internal bool TryGetMap(ReadOnlySpan<byte> span, out FlexMap map)
    {
        if (Type != FlexBufferType.Map)
        {
            map = default;
            return false;
        }

        int target = FlexBytes.Target(span, _position, _parentWidth);
        map = FlexMap.Open(_buffer, span, target, _childWidth);
        return true;
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Type} at {_position}";

    private long ReadSigned(ReadOnlySpan<byte> span) =>
        Type == FlexBufferType.Int
            ? FlexBytes.ReadInt(span, _position, _parentWidth)
            : FlexBytes.ReadInt(span, FlexBytes.Target(span, _position, _parentWidth), _childWidth);

    private ulong ReadUnsigned(ReadOnlySpan<byte> span) =>
        Type == FlexBufferType.UInt
            ? FlexBytes.ReadUInt(span, _position, _parentWidth)
            : FlexBytes.ReadUInt(span, FlexBytes.Target(span, _position, _parentWidth), _childWidth);

    private void ThrowNotInt64()
    {
        if (Type is FlexBufferType.UInt or FlexBufferType.IndirectUInt)
        {
            ThrowHelper.ThrowFlexBuffer(
                $"unsigned integer {ReadUnsigned(_buffer.Span)} at position {_position} does not fit a signed 64-bit integer",
                _position);
        }

        ThrowHelper.ThrowWrongKind("an integer", Type, _position);
    }
}
