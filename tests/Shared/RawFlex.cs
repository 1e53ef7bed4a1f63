using System;
using System.Collections.Generic;
using System.Text;
using Orv.FlexBuffers;

namespace Orv.Tests.Shared;

/// <summary>
/// Writes FlexBuffers documents slot by slot, with every offset and size field 4 bytes wide, for layouts the builder
/// never makes: many offsets to one object, overlapping strings, keys vectors shared by maps (hostile catalogues
/// among them). Linked into each test project that needs it, so it stays internal there.
/// </summary>
internal sealed class RawFlex
{
    private const int Width = 4;
    private readonly List<byte> _bytes = new();

    /// <summary>A value slot: an offset to a target written earlier, or an inline value.</summary>
    public readonly record struct Slot(FlexBufferType Type, long Value, bool IsOffset)
    {
        public static Slot To(FlexBufferType type, int target) => new(type, target, true);

        public static Slot Int(long value) => new(FlexBufferType.Int, value, false);

        public byte Packed => (byte)(((int)Type << 2) | 2);
    }

    public int Position => _bytes.Count;

    /// <summary>Writes a string (4-byte size, bytes, terminator) and returns its target.</summary>
    public int String(ReadOnlySpan<byte> utf8)
    {
        Align();
        UInt((ulong)utf8.Length);
        int target = _bytes.Count;
        _bytes.AddRange(utf8.ToArray());
        _bytes.Add(0);
        return target;
    }

    /// <summary>Writes raw bytes and returns where they start.</summary>
    public int Bytes(ReadOnlySpan<byte> bytes)
    {
        int start = _bytes.Count;
        _bytes.AddRange(bytes.ToArray());
        return start;
    }

    public int Key(string key) => Bytes(Encoding.UTF8.GetBytes(key + "\0"));

    /// <summary>Writes a typed vector of keys and returns its target.</summary>
    public int Keys(IReadOnlyList<int> keyTargets)
    {
        Align();
        UInt((ulong)keyTargets.Count);
        int target = _bytes.Count;
        foreach (int key in keyTargets)
        {
            UInt((ulong)(_bytes.Count - key));
        }

        return target;
    }

    /// <summary>Writes a map over the keys vector at <paramref name="keys"/> and returns its target.</summary>
    public int Map(int keys, IReadOnlyList<Slot> values)
    {
        Align();
        UInt((ulong)(_bytes.Count - keys));
        UInt(Width);
        return Elements(values);
    }

    /// <summary>Writes an untyped vector and returns its target.</summary>
    public int Vector(IReadOnlyList<Slot> elements)
    {
        Align();
        return Elements(elements);
    }

    public byte[] Finish(Slot root)
    {
        Align();
        Write(root);
        _bytes.Add(root.Packed);
        _bytes.Add(Width);
        return _bytes.ToArray();
    }

    private int Elements(IReadOnlyList<Slot> slots)
    {
        UInt((ulong)slots.Count);
        int target = _bytes.Count;
        foreach (Slot slot in slots)
        {
            Write(slot);
        }

        foreach (Slot slot in slots)
        {
            _bytes.Add(slot.Packed);
        }

        return target;
    }

    private void Write(Slot slot) => UInt(slot.IsOffset ? (ulong)(_bytes.Count - slot.Value) : (ulong)slot.Value);

    private void UInt(ulong value)
    {
        for (int i = 0; i < Width; i++)
        {
            _bytes.Add((byte)(value >> (8 * i)));
        }
    }

    private void Align()
    {
        while (_bytes.Count % Width != 0)
        {
            _bytes.Add(0);
        }
    }
}
