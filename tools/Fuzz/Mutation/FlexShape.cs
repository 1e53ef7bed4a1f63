using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using Orv.FlexBuffers;

namespace Orv.Fuzz.Mutation;

/// <summary>
/// Where a well-formed FlexBuffers seed keeps its untyped containers' slots and the values they point at, so that
/// <see cref="Mutator"/> can aim many slots of a container at one of its elements and widen that element's string: the
/// shape of a reference amplification, which byte-level mutations practically never make.
/// </summary>
public sealed class FlexShape
{
    private const int MaxVisits = 20_000;

    private readonly List<Container> _containers = new();
    private int _visits;
    private int _elementCount;

    private FlexShape()
    {
    }

    /// <summary>The shape of <paramref name="seed"/>, or null when it is no readable document or has nothing to aim.</summary>
    public static FlexShape? Of(byte[] seed)
    {
        var shape = new FlexShape();
        try
        {
            shape.Visit(FlexBuffer.GetRoot(seed), seed, 0, null);
        }
        catch (FlexBufferException)
        {
            // A broken seed (some vectors are broken on purpose) keeps whatever was found before the break.
        }

        return shape._elementCount > 0 ? shape : null;
    }

    /// <summary>Aims a run of one container's slots at one of its own elements and, mostly, widens that element's string
    /// (or a container element's first string) to the largest size that still fits the buffer; in place.</summary>
    public void Amplify(byte[] data, ref FuzzRandom r)
    {
        // Containers are drawn by their element count: the lists of a catalogue are few among many small entry maps,
        // and a long list is what multiplies.
        int pick = r.Next(_elementCount);
        int k = 0;
        while (pick >= _containers[k].Elements.Count)
        {
            pick -= _containers[k].Elements.Count;
            k++;
        }

        Container c = _containers[k];
        if (data.Length < c.TypesAt + c.Count)
        {
            return;
        }

        Value aim = c.Elements[r.Next(c.Elements.Count)];
        byte packed = aim.Packed;
        if ((aim.SizeWidth > 0 ? aim : aim.String) is { } text && r.Next(4) != 0)
        {
            packed = Widen(data, text, ref r) is byte widened && text == aim ? widened : packed;
        }

        int first = r.OneIn(2) ? 0 : r.Next(c.Count);
        int last = r.OneIn(2) ? c.Count : first + 1 + r.Next(c.Count - first);
        for (int i = first; i < last; i++)
        {
            int slot = c.FirstSlot + (i * c.Width);
            ulong offset = (ulong)(slot - aim.Position);
            if (slot <= aim.Position || (c.Width < 8 && offset >> (8 * c.Width) != 0))
            {
                continue;
            }

            WriteWidth(data.AsSpan(slot, c.Width), offset);
            data[c.TypesAt + i] = packed;
        }
    }

    // Gives a string the largest size that still fits the buffer (leaving room for the terminator, past which the
    // reader refuses it). A short string has a one-byte size, so the size is mostly rewritten 4 bytes wide, and the
    // slot that points at the string is told so. Returns the string's new packed type.
    private static byte? Widen(byte[] data, Value text, ref FuzzRandom r)
    {
        int width = r.OneIn(4) || text.Position < 4 ? text.SizeWidth : 4;
        if (text.Position < width)
        {
            return null;
        }

        ulong widest = (ulong)(data.Length - text.Position - 1);
        ulong max = width == 8 ? ulong.MaxValue : (1UL << (8 * width)) - 1;
        WriteWidth(data.AsSpan(text.Position - width, width), Math.Min(widest, max));
        byte packed = (byte)(((int)FlexBufferType.String << 2) | (width == 1 ? 0 : width == 2 ? 1 : width == 4 ? 2 : 3));
        data[text.TypeAt] = packed;
        return packed;
    }

    private void Visit(FlexReference value, byte[] buffer, int depth, Value? owner)
    {
        if (++_visits > MaxVisits || depth > 32)
        {
            return;
        }

        FlexVector elements;
        if (value.TryGetMap(out FlexMap map))
        {
            elements = map.Values;
        }
        else if (value.Type == FlexBufferType.Vector && value.TryGetVector(out FlexVector vector))
        {
            elements = vector;
        }
        else
        {
            return;
        }

        if (elements.Length == 0)
        {
            return;
        }

        int typesAt = elements.Position + (elements.Length * elements.ElementWidth);
        var container = new Container(elements.Position, elements.ElementWidth, elements.Length, typesAt);
        _containers.Add(container);
        for (int i = 0; i < elements.Length; i++)
        {
            FlexReference element = elements[i];
            byte packed = buffer[typesAt + i];
            if (IsOffset(element.Type))
            {
                int target = element.Position - (int)Read(buffer.AsSpan(element.Position, elements.ElementWidth));
                int sizeWidth = element.Type == FlexBufferType.String ? 1 << (packed & 3) : 0;
                if (target >= sizeWidth && target < buffer.Length)
                {
                    var found = new Value(target, packed, sizeWidth, typesAt + i);
                    container.Elements.Add(found);
                    _elementCount++;
                    if (sizeWidth > 0 && owner is { String: null })
                    {
                        owner.String = found;
                    }

                    Visit(element, buffer, depth + 1, found);
                }
            }
        }
    }

    private static bool IsOffset(FlexBufferType type) =>
        type is FlexBufferType.String or FlexBufferType.Map or FlexBufferType.Vector or FlexBufferType.Blob;

    private static ulong Read(ReadOnlySpan<byte> slot) => slot.Length switch
    {
        1 => slot[0],
        2 => BinaryPrimitives.ReadUInt16LittleEndian(slot),
        4 => BinaryPrimitives.ReadUInt32LittleEndian(slot),
        _ => BinaryPrimitives.ReadUInt64LittleEndian(slot),
    };

    /// <summary>Writes <paramref name="value"/> little-endian into a slot of 1, 2, 4 or 8 bytes, cut to its width.</summary>
    internal static void WriteWidth(Span<byte> slot, ulong value)
    {
        switch (slot.Length)
        {
            case 1:
                slot[0] = (byte)value;
                break;
            case 2:
                BinaryPrimitives.WriteUInt16LittleEndian(slot, (ushort)value);
                break;
            case 4:
                BinaryPrimitives.WriteUInt32LittleEndian(slot, (uint)value);
                break;
            default:
                BinaryPrimitives.WriteUInt64LittleEndian(slot, value);
                break;
        }
    }

    // The slots of one untyped vector or map: where the first is, their width, how many, where their type bytes start,
    // and the values those that hold offsets point at.
    private sealed record Container(int FirstSlot, int Width, int Count, int TypesAt)
    {
        public List<Value> Elements { get; } = new();
    }

    // A value a slot points at: its position, the packed type a slot aiming at it needs, for a string the width of its
    // size prefix (0 for other kinds), where the type byte of the slot that points at it is, and for a container its
    // first string value.
    private sealed class Value
    {
        public Value(int position, byte packed, int sizeWidth, int typeAt)
        {
            Position = position;
            Packed = packed;
            SizeWidth = sizeWidth;
            TypeAt = typeAt;
        }

        public int TypeAt { get; }

        public int Position { get; }

        public byte Packed { get; }

        public int SizeWidth { get; }

        public Value? String { get; set; }
    }
}
