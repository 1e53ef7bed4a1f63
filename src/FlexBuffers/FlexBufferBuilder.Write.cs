/*
 * Holds pending values on _stack until their container closes, because slot width can only be
 * chosen once every element is known. Inline values wait there with their bits, while strings,
 * blobs, keys and indirect scalars go into _buffer at once and leave only their position.
 * WriteVector then takes a range of the stack, picks one width for all slots, writes them and
 * returns a single entry standing for the whole container. All offsets point backwards, so a
 * target must be written before the slot that refers to it. _size is both the end of the document
 * and the next write position.
 */
using System;
using System.Buffers.Binary;
using System.Text;

namespace Orv.FlexBuffers;

// Widths, padding, and the writing of scalars, keys and containers.
public sealed partial class FlexBufferBuilder
{
    /// <summary>
    /// Relies on the terminator that WriteKey puts after each key, which makes the search certain
    /// to find a zero.
    /// </summary>
    private static ReadOnlySpan<byte> KeyBytes(byte[] buffer, int position)
    {
        ReadOnlySpan<byte> rest = buffer.AsSpan(position);
        return rest.Slice(0, rest.IndexOf((byte)0));
    }

    private static int WidthOfUInt(ulong value) => value <= 0xFF ? 1 : value <= 0xFFFF ? 2 : value <= 0xFFFF_FFFF ? 4 : 8;

    private static int WidthOfInt(long value)
    {
        // Doubling makes room for the sign bit, and the complement folds negatives onto the
        // unsigned scale. So 127 gives 254 and -128 gives 255, both 1 byte, while 128 gives 256
        // and -129 gives 257, both 2 bytes.
        ulong u = (ulong)value << 1;
        return WidthOfUInt(value >= 0 ? u : ~u);
    }

    // A float may go in 4 bytes only when the round trip through float is exact; NaN never compares equal, so it takes 8.
    private static int WidthOfFloat(double value) => (double)(float)value == value ? 4 : 8;

    private static byte StoredPackedType(StackValue value, int parentWidth)
    {
        // An inline value is stored as wide as its slot, so the slot can raise its width. Behind
        // an offset, the width describes the target and the slot has no say.
        int width = value.IsInline ? Math.Max(value.Width, parentWidth) : value.Width;
        return (byte)(((int)value.Type << 2) | FlexTypes.CodeOfWidth(width));
    }

    private void CheckValueAllowed()
    {
        if (_finished)
        {
            ThrowHelper.ThrowBuilder("the document is finished; call Reset to start another");
        }

        // Keys and values alternate above the map's Start, so an even count means no key is
        // waiting. A closed inner container counts as one entry, which keeps the parity right.
        if (_containers.Count > 0 && _containers[^1].IsMap && ((_stack.Count - _containers[^1].Start) & 1) == 0)
        {
            ThrowHelper.ThrowBuilder("a value in a map needs a key first");
        }
    }

    private void PushInline(FlexBufferType type, ulong bits, int width)
    {
        CheckValueAllowed();
        _stack.Add(new StackValue(type, bits, width, isInline: true));
    }

    /// <summary>
    /// Makes no check itself: callers run CheckValueAllowed before they write the target, so a
    /// refused value leaves no bytes behind.
    /// </summary>
    private void PushOffset(FlexBufferType type, int position, int childWidth)
    {
        _stack.Add(new StackValue(type, (ulong)position, childWidth, isInline: false));
    }

    private void AddSized(FlexBufferType type, ReadOnlySpan<byte> bytes, int terminator)
    {
        CheckValueAllowed();
        int width = WidthOfUInt((ulong)bytes.Length);
        // Padding goes before the size field, so that the field is aligned and the data follows it
        // directly. A 300-byte string gets a 2-byte size, and its position is the first data byte.
        // The terminator is not counted in the size.
        Pad(width);
        WriteUInt((ulong)bytes.Length, width);
        int position = _size;
        EnsureRoom(bytes.Length + terminator);
        bytes.CopyTo(_buffer.AsSpan(_size));
        _size += bytes.Length;
        if (terminator != 0)
        {
            _buffer[_size++] = 0;
        }

        PushOffset(type, position, width);
    }

    private int WriteKey(string key)
    {
        if (key.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException("a key cannot contain U+0000", nameof(key));
        }

        // Equal keys share one position, and EndMap depends on this: it finds duplicate keys by
        // comparing positions, not text.
        if (_keyPool.TryGetValue(key, out int existing))
        {
            return existing;
        }

        int length = Encoding.UTF8.GetByteCount(key);
        EnsureRoom(length + 1);
        int position = _size;
        _size += Encoding.UTF8.GetBytes(key, _buffer.AsSpan(_size));
        _buffer[_size++] = 0;
        _keyPool.Add(key, position);
        return position;
    }

    private int WriteScalarAligned(ulong bits, int width)
    {
        CheckValueAllowed();
        Pad(width);
        int position = _size;
        WriteUInt(bits, width);
        return position;
    }

    // The smallest slot width in which this value, written as slot `index` of a container started at the current end
    // of the buffer, fits: its own width for inline values, else the width that holds the backwards offset.
    private int ElementWidth(StackValue value, int index)
    {
        if (value.IsInline)
        {
            return value.Width;
        }

        for (int width = 1; width <= 8; width *= 2)
        {
            // The offset depends on the width tried, since alignment and earlier slots move this
            // one. With _size 300, a target at 40 and index 0, the offset is 260: too big for 1
            // byte, so width 2 is returned.
            long slot = AlignUp(_size, width) + ((long)index * width);
            ulong offset = (ulong)(slot - (long)value.Bits);
            if (WidthOfUInt(offset) <= width)
            {
                return width;
            }
        }

        return 8;
    }

    /// <summary>
    /// Measures and checks every element before writing anything, then lays out the optional keys
    /// offset and keys width, the count, the slots and, if untyped, the type bytes. The returned
    /// position is that of the first slot, with the prefix fields before it. The caller removes the
    /// elements from the stack.
    /// </summary>
    private StackValue WriteVector(int start, int count, int step, bool typed, bool fixedLength, StackValue? keys)
    {
        int width = WidthOfUInt((ulong)count);
        int prefix = 1;
        if (keys is { } k)
        {
            width = Math.Max(width, ElementWidth(k, 0));
            // In a map the keys offset and keys width come before the count, so the first value is
            // slot 3.
            prefix += 2;
        }

        // With no elements this start value stands, so an empty typed vector, such as the keys of
        // an empty map, becomes a vector of keys.
        FlexBufferType elementType = FlexBufferType.Key;
        for (int i = 0; i < count; i++)
        {
            StackValue element = _stack[start + (i * step)];
            width = Math.Max(width, ElementWidth(element, i + prefix));
            if (typed)
            {
                if (i == 0)
                {
                    elementType = element.Type;
                }
                else if (element.Type != elementType)
                {
                    ThrowHelper.ThrowBuilder($"a typed vector holds one type; element {i} is {element.Type}, element 0 is {elementType}");
                }
            }
        }

        if (typed)
        {
            if (elementType is not (FlexBufferType.Int or FlexBufferType.UInt or FlexBufferType.Float or FlexBufferType.Key or FlexBufferType.Bool))
            {
                ThrowHelper.ThrowBuilder($"a typed vector cannot hold {elementType}");
            }

            if (fixedLength && (count is < 2 or > 4 || elementType is FlexBufferType.Key or FlexBufferType.Bool))
            {
                ThrowHelper.ThrowBuilder($"a fixed-length vector holds 2 to 4 integers or floats, not {count} of {elementType}");
            }
        }
        else if (fixedLength)
        {
            ThrowHelper.ThrowBuilder("a fixed-length vector must be typed");
        }

        Pad(width);
        if (keys is { } kv)
        {
            // Measured from this field's own position, so it must be the first thing written after
            // the padding.
            WriteUInt((ulong)(_size - (long)kv.Bits), width);
            WriteUInt((ulong)kv.Width, width);
        }

        if (!fixedLength)
        {
            WriteUInt((ulong)count, width);
        }

        int position = _size;
        for (int i = 0; i < count; i++)
        {
            WriteAny(_stack[start + (i * step)], width);
        }

        if (!typed)
        {
            EnsureRoom(count);
            for (int i = 0; i < count; i++)
            {
                _buffer[_size++] = StoredPackedType(_stack[start + (i * step)], width);
            }
        }

        // A fixed-length vector stores no count, so its type has to carry it; 0 asks for the form
        // with a length field.
        FlexBufferType type = keys is not null
            ? FlexBufferType.Map
            : typed ? FlexTypes.ToTypedVector(elementType, fixedLength ? count : 0) : FlexBufferType.Vector;
        return new StackValue(type, (ulong)position, width, isInline: false);
    }

    private void WriteAny(StackValue value, int width)
    {
        if (!value.IsInline)
        {
            // The offset counts from the slot being written, so two slots sharing a target differ:
            // for a key at 10, slots at 20 and 22 store 10 and 12.
            WriteUInt((ulong)(_size - (long)value.Bits), width);
            return;
        }

        if (value.Type == FlexBufferType.Float)
        {
            WriteFloat(BitConverter.Int64BitsToDouble((long)value.Bits), width);
            return;
        }

        // Signed values are sign-extended into a wider slot; truncating the 64-bit pattern to the slot keeps the value
        // because the slot is at least the value's own width.
        WriteUInt(value.Bits, width);
    }

    /// <summary>
    /// Any width other than 4 writes 8 bytes, so callers must pass 4 or 8. WidthOfFloat never gives
    /// less than 4, which keeps slots holding floats that wide.
    /// </summary>
    private void WriteFloat(double value, int width)
    {
        EnsureRoom(width);
        if (width == 4)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_size), (float)value);
        }
        else
        {
            BinaryPrimitives.WriteDoubleLittleEndian(_buffer.AsSpan(_size), value);
        }

        _size += width;
    }

    private void WriteUInt(ulong value, int width)
    {
        EnsureRoom(width);
        // Take the span only after EnsureRoom, which may replace _buffer; an earlier span would
        // write into the old array.
        Span<byte> s = _buffer.AsSpan(_size, width);
        switch (width)
        {
            case 1:
                s[0] = (byte)value;
                break;
            case 2:
                BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)value);
                break;
            case 4:
                BinaryPrimitives.WriteUInt32LittleEndian(s, (uint)value);
                break;
            default:
                BinaryPrimitives.WriteUInt64LittleEndian(s, value);
                break;
        }

        _size += width;
    }

    /// <summary>
    /// Works for powers of two only: with width 4, 13 becomes 16 and 16 stays.
    /// </summary>
    private static long AlignUp(long position, int width) => (position + width - 1) & ~(long)(width - 1);

    private void Pad(int width)
    {
        int aligned = (int)AlignUp(_size, width);
        EnsureRoom(aligned - _size);
        // Reset keeps the old array contents, so the gap must be cleared or bytes of an earlier
        // document would show up in the padding.
        _buffer.AsSpan(_size, aligned - _size).Clear();
        _size = aligned;
    }

    private void EnsureRoom(int count)
    {
        if (_buffer.Length - _size >= count)
        {
            return;
        }

        // Doubling keeps copies rare, and the second term covers a single large write: 16 bytes
        // with 10 used and 40 wanted grows to 50. The sums are done in long so they cannot
        // overflow int.
        long wanted = Math.Max((long)_buffer.Length * 2, (long)_size + count);
        if (wanted > Array.MaxLength)
        {
            ThrowHelper.ThrowBuilder("the document would exceed the largest array");
        }

        Array.Resize(ref _buffer, (int)wanted);
    }

    private readonly struct Container
    {
        public Container(int start, bool isMap)
        {
            Start = start;
            IsMap = isMap;
        }

        /// <summary>
        /// Index in _stack of the container's first entry, not a position in the buffer.
        /// </summary>
        public int Start { get; }

        public bool IsMap { get; }
    }

    // A pending value: inline (type, value bits, own minimum width) or written (type, position of its target, child width).
    private readonly struct StackValue
    {
        public StackValue(FlexBufferType type, ulong bits, int width, bool isInline)
        {
            Type = type;
            Bits = bits;
            Width = width;
            IsInline = isInline;
        }

        public FlexBufferType Type { get; }

        /// <summary>
        /// A float is kept here as the bits of a double even when Width is 4; it is narrowed only
        /// when written.
        /// </summary>
        public ulong Bits { get; }

        public int Width { get; }

        public bool IsInline { get; }
    }
}
