using System;
using Orv.FlexBuffers;

namespace OrvAsset;

/// <summary>
/// Recognises the keys of one list's entry maps by where their key strings lie, learning from the maps already read.
/// </summary>
/// <remarks>
/// Builders write each distinct key once and often give every map of one shape the same keys vector, so the entries of
/// a list nearly always repeat the previous entry's keys: the same keys vector (nothing to read), or at least the same
/// key positions slot by slot (one offset to follow). Only a key at a position not seen in that slot is compared byte by
/// byte with the field names. A position stands for the bytes that were checked when it was learned, because the
/// catalogue does not change while it is read. One instance serves one list of one <c>Init</c>.
/// </remarks>
internal sealed class EntryShape
{
    /// <summary>The field number of a key the reader does not read.</summary>
    public const int Other = -1;

    private const int MaxSlots = 16;

    private readonly byte[][] _names;
    private readonly int[] _keyPositions = new int[MaxSlots];
    private readonly int[] _fields = new int[MaxSlots];
    private int _keysPosition = -1;
    private int _keysWidth;
    private int _count;

    /// <summary>Creates a shape for maps whose fields are <paramref name="names"/> (UTF-8), numbered from 0.</summary>
    public EntryShape(byte[][] names)
    {
        _names = names;
        _keyPositions.AsSpan().Fill(-1);
    }

    /// <summary>Whether <paramref name="map"/> uses the keys vector of the last map remembered.</summary>
    public bool SharesKeys(in FlexMap map) =>
        map.KeysPosition == _keysPosition && map.KeysWidth == _keysWidth && map.Count == _count;

    /// <summary>The field number of key <paramref name="slot"/> of <paramref name="map"/>, or <see cref="Other"/>.</summary>
    /// <param name="reader">The reader of the catalogue the map lies in.</param>
    /// <param name="map">The entry map.</param>
    /// <param name="slot">The key's index in the map.</param>
    /// <param name="sharesKeys">What <see cref="SharesKeys"/> answered for this map.</param>
    /// <exception cref="FlexBufferException">The key's offset or terminator lies outside the buffer.</exception>
    public int FieldAt(in FlexSpanReader reader, in FlexMap map, int slot, bool sharesKeys)
    {
        if (slot >= MaxSlots)
        {
            return Match(reader.KeyAt(reader.KeyPositionAt(map, slot)));
        }

        if (sharesKeys)
        {
            return _fields[slot];
        }

        int position = reader.KeyPositionAt(map, slot);
        if (_keyPositions[slot] == position)
        {
            return _fields[slot];
        }

        int field = Match(reader.KeyAt(position));
        _keyPositions[slot] = position;
        _fields[slot] = field;
        return field;
    }

    /// <summary>Remembers the keys vector of <paramref name="map"/> once every slot of it has been through
    /// <see cref="FieldAt"/>.</summary>
    public void Remember(in FlexMap map)
    {
        _keysPosition = map.KeysPosition;
        _keysWidth = map.KeysWidth;
        _count = map.Count;
    }

    private int Match(ReadOnlySpan<byte> key)
    {
        for (int i = 0; i < _names.Length; i++)
        {
            if (key.SequenceEqual(_names[i]))
            {
                return i;
            }
        }

        return Other;
    }
}
