using System;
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
public sealed partial class FlexBufferBuilder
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
}
