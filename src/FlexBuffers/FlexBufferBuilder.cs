using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Text;

namespace Orv.FlexBuffers;

/// <summary>
/// Writes FlexBuffers documents front to back: values are added in order, containers are opened and closed around
/// them, and <see cref="Finish"/> writes the root.
/// </summary>
/// <remarks>
/// Integers take the narrowest width that holds them, containers the narrowest slot width that holds every element
/// and offset; map keys are sorted byte-wise when the map is closed, and equal keys are written once. Misuse (a value
/// in a map without a key, unbalanced containers, a typed vector of mixed types) raises
/// <see cref="InvalidOperationException"/>. Not thread-safe; one builder makes one document at a time.
/// </remarks>
public sealed class FlexBufferBuilder
{
    private readonly List<StackValue> _stack = new();
    private readonly List<Container> _containers = new();
    private readonly Dictionary<string, int> _keyPool = new(StringComparer.Ordinal);
    private byte[] _buffer;
    private int _size;
    private bool _finished;

    /// <summary>Creates a builder whose buffer starts with <paramref name="initialCapacity"/> bytes and grows as needed.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="initialCapacity"/> is negative.</exception>
    public FlexBufferBuilder(int initialCapacity = 256)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        _buffer = new byte[Math.Max(initialCapacity, 16)];
    }

    /// <summary>Forgets everything written so the builder can make another document.</summary>
    public void Reset()
    {
        _stack.Clear();
        _containers.Clear();
        _keyPool.Clear();
        _size = 0;
        _finished = false;
    }

    /// <summary>Adds the null value.</summary>
    public void AddNull() => PushInline(FlexBufferType.Null, 0, 1);

    /// <summary>Adds a boolean.</summary>
    public void AddBool(bool value) => PushInline(FlexBufferType.Bool, value ? 1UL : 0UL, 1);

    /// <summary>Adds a signed integer stored inline.</summary>
    public void AddInt(long value) => PushInline(FlexBufferType.Int, (ulong)value, WidthOfInt(value));

    /// <summary>Adds an unsigned integer stored inline.</summary>
    public void AddUInt(ulong value) => PushInline(FlexBufferType.UInt, value, WidthOfUInt(value));

    /// <summary>Adds a float stored inline; it takes 4 bytes when a 32-bit float holds it exactly, else 8.</summary>
    public void AddFloat(double value) =>
        PushInline(FlexBufferType.Float, (ulong)BitConverter.DoubleToInt64Bits(value), WidthOfFloat(value));

    /// <summary>Adds a signed integer stored behind an offset, so a wide value does not widen its container.</summary>
    public void AddIndirectInt(long value)
    {
        int width = WidthOfInt(value);
        int position = WriteScalarAligned((ulong)value, width);
        PushOffset(FlexBufferType.IndirectInt, position, width);
    }

    /// <summary>Adds an unsigned integer stored behind an offset.</summary>
    public void AddIndirectUInt(ulong value)
    {
        int width = WidthOfUInt(value);
        int position = WriteScalarAligned(value, width);
        PushOffset(FlexBufferType.IndirectUInt, position, width);
    }

    /// <summary>Adds a float stored behind an offset.</summary>
    public void AddIndirectFloat(double value)
    {
        CheckValueAllowed();
        int width = WidthOfFloat(value);
        Pad(width);
        int position = _size;
        WriteFloat(value, width);
        PushOffset(FlexBufferType.IndirectFloat, position, width);
    }

    /// <summary>Adds a string given as text; it is stored as UTF-8.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="value"/> is null.</exception>
    public void AddString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        AddString(Encoding.UTF8.GetBytes(value));
    }

    /// <summary>Adds a string given as UTF-8 bytes (not checked; may contain zero bytes).</summary>
    public void AddString(ReadOnlySpan<byte> utf8) => AddSized(FlexBufferType.String, utf8, 1);

    /// <summary>Adds a blob.</summary>
    public void AddBlob(ReadOnlySpan<byte> bytes) => AddSized(FlexBufferType.Blob, bytes, 0);

    /// <summary>Adds a key as a value (not as a map key: see <see cref="Key(string)"/>).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="key"/> contains U+0000.</exception>
    public void AddKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckValueAllowed();
        PushOffset(FlexBufferType.Key, WriteKey(key), 1);
    }

    /// <summary>Names the next value of the open map.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="key"/> contains U+0000.</exception>
    /// <exception cref="InvalidOperationException">No map is open, or the previous key has no value yet.</exception>
    public void Key(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_finished || _containers.Count == 0 || !_containers[^1].IsMap)
        {
            ThrowHelper.ThrowBuilder("a map key can only be given inside an open map");
        }

        if (((_stack.Count - _containers[^1].Start) & 1) != 0)
        {
            ThrowHelper.ThrowBuilder("the previous map key has no value yet");
        }

        _stack.Add(new StackValue(FlexBufferType.Key, (ulong)WriteKey(key), 1, isInline: false));
    }

    /// <summary>Opens a vector; the values added until <see cref="EndVector"/> are its elements.</summary>
    public void StartVector()
    {
        CheckValueAllowed();
        _containers.Add(new Container(_stack.Count, isMap: false));
    }

    /// <summary>Opens a map; give each value a <see cref="Key(string)"/> first. Closed by <see cref="EndMap"/>.</summary>
    public void StartMap()
    {
        CheckValueAllowed();
        _containers.Add(new Container(_stack.Count, isMap: true));
    }

    /// <summary>Closes the open vector.</summary>
    /// <param name="typed">Write a typed vector: every element must have one type among <c>Int</c>, <c>UInt</c>,
    /// <c>Float</c>, <c>Key</c> and <c>Bool</c>. An empty typed vector is written as an empty vector of keys.</param>
    /// <param name="fixedLength">Write a fixed-length typed vector without a length field: needs <paramref name="typed"/>,
    /// 2 to 4 elements and an element type among <c>Int</c>, <c>UInt</c> and <c>Float</c>.</param>
    /// <exception cref="InvalidOperationException">No vector is open, or the elements do not suit the requested form.</exception>
    public void EndVector(bool typed = false, bool fixedLength = false)
    {
        if (_containers.Count == 0 || _containers[^1].IsMap)
        {
            ThrowHelper.ThrowBuilder("no vector is open");
        }

        int start = _containers[^1].Start;
        _containers.RemoveAt(_containers.Count - 1);
        int count = _stack.Count - start;
        StackValue vector = WriteVector(start, count, 1, typed, fixedLength, keys: null);
        _stack.RemoveRange(start, count);
        _stack.Add(vector);
    }

    /// <summary>Closes the open map, sorting its entries by the bytes of their keys.</summary>
    /// <exception cref="InvalidOperationException">No map is open, the last key has no value, or a key occurs twice.</exception>
    public void EndMap()
    {
        if (_containers.Count == 0 || !_containers[^1].IsMap)
        {
            ThrowHelper.ThrowBuilder("no map is open");
        }

        int start = _containers[^1].Start;
        int count = _stack.Count - start;
        if ((count & 1) != 0)
        {
            ThrowHelper.ThrowBuilder("the last map key has no value");
        }

        _containers.RemoveAt(_containers.Count - 1);
        int entries = count / 2;
        var pairs = new (StackValue Key, StackValue Value)[entries];
        for (int i = 0; i < entries; i++)
        {
            pairs[i] = (_stack[start + (2 * i)], _stack[start + (2 * i) + 1]);
        }

        byte[] buffer = _buffer;
        Array.Sort(pairs, (a, b) => KeyBytes(buffer, (int)a.Key.Bits).SequenceCompareTo(KeyBytes(buffer, (int)b.Key.Bits)));
        for (int i = 1; i < entries; i++)
        {
            if (pairs[i].Key.Bits == pairs[i - 1].Key.Bits)
            {
                ThrowHelper.ThrowBuilder(
                    $"map key \"{Encoding.UTF8.GetString(KeyBytes(_buffer, (int)pairs[i].Key.Bits))}\" occurs twice");
            }
        }

        _stack.RemoveRange(start, count);
        for (int i = 0; i < entries; i++)
        {
            _stack.Add(pairs[i].Key);
        }

        StackValue keys = WriteVector(start, entries, 1, typed: true, fixedLength: false, keys: null);
        _stack.RemoveRange(start, entries);
        for (int i = 0; i < entries; i++)
        {
            _stack.Add(pairs[i].Value);
        }

        StackValue map = WriteVector(start, entries, 1, typed: false, fixedLength: false, keys);
        _stack.RemoveRange(start, entries);
        _stack.Add(map);
    }

    /// <summary>Writes the root and returns the finished document.</summary>
    /// <returns>A new array holding exactly the document's bytes.</returns>
    /// <exception cref="InvalidOperationException">A container is still open, or not exactly one root value was added.</exception>
    public byte[] Finish()
    {
        if (_containers.Count != 0)
        {
            ThrowHelper.ThrowBuilder($"{_containers.Count} container(s) are still open");
        }

        if (_stack.Count != 1 || _finished)
        {
            ThrowHelper.ThrowBuilder("a document needs exactly one root value");
        }

        StackValue root = _stack[0];
        int width = ElementWidth(root, 0);
        Pad(width);
        WriteAny(root, width);
        EnsureRoom(2);
        _buffer[_size++] = StoredPackedType(root, width);
        _buffer[_size++] = (byte)width;
        _finished = true;
        return _buffer.AsSpan(0, _size).ToArray();
    }

    private static ReadOnlySpan<byte> KeyBytes(byte[] buffer, int position)
    {
        ReadOnlySpan<byte> rest = buffer.AsSpan(position);
        return rest.Slice(0, rest.IndexOf((byte)0));
    }

    private static int WidthOfUInt(ulong value) => value <= 0xFF ? 1 : value <= 0xFFFF ? 2 : value <= 0xFFFF_FFFF ? 4 : 8;

    private static int WidthOfInt(long value)
    {
        ulong u = (ulong)value << 1;
        return WidthOfUInt(value >= 0 ? u : ~u);
    }

    // A float may go in 4 bytes only when the round trip through float is exact; NaN never compares equal, so it takes 8.
    private static int WidthOfFloat(double value) => (double)(float)value == value ? 4 : 8;

    private static byte StoredPackedType(StackValue value, int parentWidth)
    {
        int width = value.IsInline ? Math.Max(value.Width, parentWidth) : value.Width;
        return (byte)(((int)value.Type << 2) | FlexTypes.CodeOfWidth(width));
    }

    private void CheckValueAllowed()
    {
        if (_finished)
        {
            ThrowHelper.ThrowBuilder("the document is finished; call Reset to start another");
        }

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

    private void PushOffset(FlexBufferType type, int position, int childWidth)
    {
        _stack.Add(new StackValue(type, (ulong)position, childWidth, isInline: false));
    }

    private void AddSized(FlexBufferType type, ReadOnlySpan<byte> bytes, int terminator)
    {
        CheckValueAllowed();
        int width = WidthOfUInt((ulong)bytes.Length);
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
            long slot = AlignUp(_size, width) + ((long)index * width);
            ulong offset = (ulong)(slot - (long)value.Bits);
            if (WidthOfUInt(offset) <= width)
            {
                return width;
            }
        }

        return 8;
    }

    private StackValue WriteVector(int start, int count, int step, bool typed, bool fixedLength, StackValue? keys)
    {
        int width = WidthOfUInt((ulong)count);
        int prefix = 1;
        if (keys is { } k)
        {
            width = Math.Max(width, ElementWidth(k, 0));
            prefix += 2;
        }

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

        FlexBufferType type = keys is not null
            ? FlexBufferType.Map
            : typed ? FlexTypes.ToTypedVector(elementType, fixedLength ? count : 0) : FlexBufferType.Vector;
        return new StackValue(type, (ulong)position, width, isInline: false);
    }

    private void WriteAny(StackValue value, int width)
    {
        if (!value.IsInline)
        {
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

    private static long AlignUp(long position, int width) => (position + width - 1) & ~(long)(width - 1);

    private void Pad(int width)
    {
        int aligned = (int)AlignUp(_size, width);
        EnsureRoom(aligned - _size);
        _buffer.AsSpan(_size, aligned - _size).Clear();
        _size = aligned;
    }

    private void EnsureRoom(int count)
    {
        if (_buffer.Length - _size >= count)
        {
            return;
        }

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

        public ulong Bits { get; }

        public int Width { get; }

        public bool IsInline { get; }
    }
}
