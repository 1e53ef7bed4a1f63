/*
 * Exercises the lazy reader (GetRoot and the references, vectors and maps reached from it) and the
 * full decode of FlexDocument.Decode. Well-formed input comes from Root, which runs a write
 * callback on a fresh builder and opens the finished bytes. Malformed input is laid out by hand,
 * so that one chosen field is wrong and the reported position can be worked out. The tests keep
 * two failures apart: FlexBufferException for bad data or a wrong kind, and
 * ArgumentOutOfRangeException for a bad index.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace Orv.FlexBuffers.Tests;

public sealed class ReaderTests
{
    private static FlexReference Root(Action<FlexBufferBuilder> write)
    {
        var b = new FlexBufferBuilder();
        write(b);
        return FlexBuffer.GetRoot(b.Finish());
    }

    /// <summary>
    /// The keys are written out of byte order; sorted they run id, name, nothing, é. The absent-key
    /// cases and the index tests depend on these four entries.
    /// </summary>
    private static FlexMap SampleMap() => Root(b =>
    {
        b.StartMap();
        b.Key("name");
        b.AddString("ui/main");
        b.Key("id");
        b.AddInt(7);
        b.Key("nothing");
        b.AddNull();
        b.Key("é");
        b.AddBool(true);
        b.EndMap();
    }).AsMap();

    [Fact]
    public void Map_LookupBySpanAndString_FindsEveryKey()
    {
        FlexMap map = SampleMap();
        Assert.True(map.TryGetValue("name"u8, out FlexReference name));
        Assert.Equal("ui/main", name.AsString());
        Assert.True(map.TryGetValue("id", out FlexReference id));
        Assert.Equal(7, id.AsInt64());
        Assert.True(map.TryGetValue("é", out FlexReference accented));
        Assert.True(accented.AsBool());
    }

    [Fact]
    public void Map_KeyWithNullValue_IsPresentAndNull()
    {
        // A missing key also leaves a null reference in the out parameter, so only the return
        // value tells a stored null from an absent key.
        Assert.True(SampleMap().TryGetValue("nothing", out FlexReference v));
        Assert.True(v.IsNull);
    }

    [Theory]
    [InlineData("")]
    [InlineData("nam")]
    [InlineData("names")]
    [InlineData("Name")]
    [InlineData("zzz")]
    public void Map_AbsentKey_AnswersFalse(string key)
    {
        // The cases miss in different ways: "" and "Name" sort before every key, "nam" is a prefix
        // of a key, "names" extends one, and "zzz" falls between "nothing" and "é".
        Assert.False(SampleMap().TryGetValue(key, out FlexReference v));
        Assert.True(v.IsNull);
        Assert.Equal(-1, SampleMap().IndexOf(Encoding.UTF8.GetBytes(key)));
    }

    [Fact]
    public void Map_LongKey_IsLookedUpThroughPooledBuffer()
    {
        string key = new('k', 1000);
        FlexMap map = Root(b =>
        {
            b.StartMap();
            b.Key(key);
            b.AddInt(1);
            b.EndMap();
        }).AsMap();
        Assert.True(map.TryGetValue(key, out _));
        // The 1001-character key agrees with the stored one over its full length, so a comparison
        // that stopped at the stored key's end would wrongly find it.
        Assert.False(map.TryGetValue(key + "x", out _));
    }

    [Fact]
    public void Map_IsNotAVector()
    {
        FlexReference root = Root(b =>
        {
            b.StartMap();
            b.EndMap();
        });
        // A map also holds a vector of values, but that is reached through FlexMap.Values; the map
        // reference itself is refused as a vector, even when empty.
        Assert.False(root.TryGetVector(out _));
        Assert.Throws<FlexBufferException>(() => root.AsVector());
    }

    [Fact]
    public void StrictAccessors_WrongKind_Throw()
    {
        FlexReference s = Root(b => b.AddString("x"));
        Assert.Throws<FlexBufferException>(() => s.AsInt64());
        Assert.Throws<FlexBufferException>(() => s.AsDouble());
        Assert.Throws<FlexBufferException>(() => s.AsBool());
        Assert.Throws<FlexBufferException>(() => s.AsMap());
        Assert.Throws<FlexBufferException>(() => s.AsBlob());
        FlexReference i = Root(b => b.AddInt(1));
        Assert.Throws<FlexBufferException>(() => i.AsString());
        // Strict accessors don't convert between number kinds: an int is not readable as a double,
        // although 1 has an exact double value.
        Assert.Throws<FlexBufferException>(() => i.AsDouble());
        Assert.False(i.TryGetString(out string? none));
        Assert.Null(none);
    }

    [Fact]
    public void UInt_AboveLongMax_IsNotAnInt64()
    {
        FlexReference u = Root(b => b.AddUInt(ulong.MaxValue));
        Assert.False(u.TryGetInt64(out _));
        FlexBufferException e = Assert.Throws<FlexBufferException>(() => u.AsInt64());
        // The message must name the stored value itself, not the -1 that a plain cast to long
        // would give.
        Assert.Contains("18446744073709551615", e.Message, StringComparison.Ordinal);
        Assert.Equal(ulong.MaxValue, u.AsUInt64());
    }

    [Fact]
    public void NegativeInt_IsNotAUInt64()
    {
        FlexReference i = Root(b => b.AddIndirectInt(-5));
        Assert.Equal(-5, i.AsInt64());
        // A negative value is refused rather than wrapped; -5 would otherwise come out as
        // 18446744073709551611. The read also has to follow the indirection to see the sign.
        Assert.False(i.TryGetUInt64(out _));
        Assert.True(i.IsIndirect);
    }

    [Fact]
    public void Vector_ElementOutOfRange_ThrowsArgumentOutOfRange()
    {
        FlexVector v = Root(b =>
        {
            b.StartVector();
            b.AddInt(1);
            b.EndVector(typed: true);
        }).AsVector();
        // With one element, 1 and -1 are the nearest indexes outside the valid range on either
        // side.
        Assert.Throws<ArgumentOutOfRangeException>(() => v[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => v[-1]);
        Assert.Equal(1, v.GetInt64(0));
        Assert.Equal(FlexBufferType.Int, v.ElementType);
    }

    [Fact]
    public void EmptyVector_Default_HasNoElements()
    {
        Assert.Equal(0, FlexVector.Empty.Length);
        Assert.Equal(FlexBufferType.Vector, FlexVector.Empty.Type);
        Assert.Throws<ArgumentOutOfRangeException>(() => FlexVector.Empty[0]);
        Assert.True(default(FlexReference).IsNull);
    }

    [Fact]
    public void String_WithLeadingByteOrderMarkAndZeroBytes_IsKeptWhole()
    {
        Assert.Equal("\uFEFFa\0b", Root(b => b.AddString("\uFEFFa\0b")).AsString());
    }

    [Fact]
    public void Reference_StoredAndReadLater_SharesBuffer()
    {
        byte[] bytes;
        {
            var b = new FlexBufferBuilder();
            b.StartVector();
            b.AddString("kept");
            b.EndVector();
            bytes = b.Finish();
        }

        FlexReference element = FlexBuffer.GetRoot(bytes).AsVector()[0];
        // The overlap shows that the element is a view into the caller's array, not a copy, so
        // changing the array later would change what the element reads.
        Assert.True(element.Buffer.Span.Overlaps(bytes));
        Assert.Equal("kept", element.AsString());
    }

    /// <summary>
    /// The last byte is the root's width, the one before it the packed type, and the root value
    /// precedes both. Widths 0 and 3 are not valid, and width 8 doesn't fit in three bytes, so
    /// position 2 is reported. 0x78 &gt;&gt; 2 is type 30, which is undefined, at position 1. 0x14
    /// &gt;&gt; 2 is a string, whose offset 5 at position 0 leads before the buffer.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 4, 0 }, 2)]
    [InlineData(new byte[] { 1, 4, 3 }, 2)]
    [InlineData(new byte[] { 1, 4, 8 }, 2)]
    [InlineData(new byte[] { 1, 0x78, 1 }, 1)]
    [InlineData(new byte[] { 5, 0x14, 1 }, 0)]
    public void GetRoot_Malformed_ThrowsWithPosition(byte[] bytes, long position)
    {
        FlexBufferException e = Assert.Throws<FlexBufferException>(() => FlexDocument.Decode(bytes));
        Assert.Equal(position, e.Position);
    }

    [Fact]
    public void Decode_DepthLimit_IsConfigurable()
    {
        var b = new FlexBufferBuilder();
        for (int i = 0; i < 10; i++)
        {
            b.StartVector();
        }

        for (int i = 0; i < 10; i++)
        {
            b.EndVector();
        }

        byte[] bytes = b.Finish();
        // Both limits are inclusive and count the outermost vector: ten nested vectors are ten
        // levels and also ten values, so 10 passes and 9 fails for either.
        Assert.NotNull(FlexDocument.Decode(bytes, maxDepth: 10));
        Assert.Throws<FlexBufferException>(() => FlexDocument.Decode(bytes, maxDepth: 9));
        Assert.Throws<FlexBufferException>(() => FlexDocument.Decode(bytes, maxValues: 9));
    }

    // {"a": 1} as the builder writes it: key at 0, keys vector length at 2 and slot at 3, map prefix at 4..6
    // (keys offset, keys width, length), value at 7, its type at 8, root field at 9.
    private static byte[] SmallMap() => new byte[] { 0x61, 0x00, 0x01, 0x03, 0x01, 0x01, 0x01, 0x01, 0x04, 0x02, 0x24, 0x01 };

    // A map of two values whose keys vector claims 8-byte slots: its length field fits, its slots run past the end.
    private static byte[] KeysPastTheEnd() => new byte[]
    {
        0x02, 0, 0, 0, 0, 0, 0, 0, // the keys vector's 8-byte length: 2
        0x00, 0x08, 0x02,          // map prefix at 8: keys offset 0 (keys at 8), keys width 8, length 2
        0x01, 0x02, 0x04, 0x04,    // values at 11 and their types
        0x04, 0x24, 0x01,          // root: offset 4 to the map at 11
    };

    public static TheoryData<string, byte[], long, string> MalformedMaps()
    {
        var data = new TheoryData<string, byte[], long, string>();
        // Each row spoils a single byte of a fresh SmallMap, so every other field stays valid and
        // the expected position follows from that byte alone.
        void Row(string name, int at, byte value, long position, string message)
        {
            byte[] bytes = SmallMap();
            bytes[at] = value;
            data.Add(name, bytes, position, message);
        }

        // Root offset 9 at position 9 puts the map at 0, leaving no room for its three prefix
        // fields.
        Row("prefix fields before the buffer start", 9, 0x09, 0, "before the start of the buffer");
        Row("keys offset outside the buffer", 4, 0x05, 4, "points before the start of the buffer");
        Row("keys width 0", 5, 0, 5, "keys width 0; expected 1, 2, 4 or 8");
        Row("keys width 3", 5, 3, 5, "keys width 3; expected 1, 2, 4 or 8");
        Row("keys width 16", 5, 16, 5, "keys width 16; expected 1, 2, 4 or 8");
        // The keys vector stays at 4 - 1 = 3, but an 8-byte length field in front of it would
        // start at 3 - 8 = -5.
        Row("keys length field before the buffer start", 5, 8, 3, "needs a 8-byte field at position -5");
        // Three values at 7..9 would need their type bytes at 10..12, one past the 12-byte buffer.
        Row("values past the buffer end", 6, 3, 7, "map at position 7 has 3 element(s)");
        Row("more keys than values", 2, 2, 3, "has 1 value(s) but its keys vector at position 3 has 2 key(s)");
        // Two 8-byte slots from position 8 would end at 24, but the buffer has 18 bytes.
        data.Add("keys past the buffer end", KeysPastTheEnd(), 8, "keys vector at position 8 has 2 element(s) of 8 byte(s)");
        return data;
    }

    [Theory]
    [MemberData(nameof(MalformedMaps))]
    public void Map_MalformedOpening_ThrowsWithPosition(string fault, byte[] bytes, long position, string message)
    {
        // No entry is read here, so the fault has to be found while the map is being opened, not
        // on a later lookup.
        FlexBufferException e = Assert.Throws<FlexBufferException>(() => FlexBuffer.GetRoot(bytes).AsMap());
        Assert.True(e.Position == position, $"{fault}: position {e.Position}, expected {position} ({e.Message})");
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    public void Map_KeysOfAnyWidth_AreRead(int keysWidth)
    {
        // "a" at 0, then the keys vector of the given width, then a one-entry map of width 1.
        var bytes = new List<byte> { 0x61, 0x00 };
        // Padding aligns the keys vector to its own width. For width 8 the count goes from 2 to 8,
        // which puts the length at 8, the slot at 16 and the prefix at 24.
        while (bytes.Count % keysWidth != 0)
        {
            bytes.Add(0);
        }

        // Writes the value little-endian in keysWidth bytes, lowest byte first.
        void Field(long value)
        {
            for (int i = 0; i < keysWidth; i++)
            {
                bytes.Add((byte)(value >> (8 * i)));
            }
        }

        Field(1);
        int keys = bytes.Count;
        // Offsets count back from the field that holds them, so a slot at position keys reaches
        // "a" at 0 with the value keys.
        Field(keys);
        int prefix = bytes.Count;
        // In order: the distance back to the keys, their width, the length 1, the value 7 and its
        // type byte 0x04 (int, one byte wide). The value thus sits at prefix + 3, which the root
        // offset below relies on.
        bytes.AddRange(new byte[] { (byte)(prefix - keys), (byte)keysWidth, 1, 7, 0x04 });
        int root = bytes.Count;
        bytes.AddRange(new byte[] { (byte)(root - (prefix + 3)), 0x24, 1 });

        FlexMap map = FlexBuffer.GetRoot(bytes.ToArray()).AsMap();
        Assert.Equal(keysWidth, map.KeysWidth);
        Assert.Equal("a", map.KeyStringAt(0));
        Assert.True(map.TryGetValue("a", out FlexReference value));
        Assert.Equal(7, value.AsInt64());
    }

    [Fact]
    public void UntypedVector_TypeBytesCutOff_Throws_WhileATypedOneOfThatLengthFits()
    {
        // [1, 2] untyped: length at 0, elements at 1 and 2, type bytes at 3 and 4, root at 5. With length 4 the elements
        // still end inside the buffer (at 5..8), but their type bytes would run to position 9.
        byte[] untyped = { 0x04, 0x01, 0x02, 0x04, 0x04, 0x04, 0x28, 0x01 };
        FlexBufferException e = Assert.Throws<FlexBufferException>(() => FlexBuffer.GetRoot(untyped).AsVector());
        Assert.Equal(1, e.Position);

        byte[] typed = (byte[])untyped.Clone();
        typed[6] = 0x2C; // VectorInt: no type bytes
        // The same four one-byte elements at 1..4 now fit, since nothing has to follow them.
        Assert.Equal(4, FlexBuffer.GetRoot(typed).AsVector().Length);
    }

    public static TheoryData<string> IndexedAccessors() => new() { "vector", "map value", "map key", "map key span", "map key text" };

    [Theory]
    [MemberData(nameof(IndexedAccessors))]
    public void IndexEqualToCount_ThrowsArgumentOutOfRange(string accessor)
    {
        FlexMap map = SampleMap();
        FlexVector vector = map.Values;
        Assert.Equal(map.Count, vector.Length);
        // The index used is 4, the first one past the end. A new name in IndexedAccessors needs
        // its own arm, because the last arm takes any name not listed above it.
        Action read = accessor switch
        {
            "vector" => () => _ = vector[vector.Length],
            "map value" => () => map.ValueAt(map.Count),
            "map key" => () => map.KeyAt(map.Count),
            "map key span" => () => map.KeySpanAt(map.Count),
            _ => () => map.KeyStringAt(map.Count),
        };
        Assert.Throws<ArgumentOutOfRangeException>(read);
    }

    /// <summary>
    /// long.MaxValue is the largest unsigned value that still fits. The last row takes the indirect
    /// path, so the conversion is checked for values stored inline and behind an offset.
    /// </summary>
    [Theory]
    [InlineData(0UL, false)]
    [InlineData(300UL, false)]
    [InlineData((ulong)long.MaxValue, false)]
    [InlineData(70_000UL, true)]
    public void TryGetInt64_UnsignedThatFits_AnswersTrueWithTheValue(ulong stored, bool indirect)
    {
        FlexReference u = Root(b =>
        {
            if (indirect)
            {
                b.AddIndirectUInt(stored);
            }
            else
            {
                b.AddUInt(stored);
            }
        });
        Assert.True(u.TryGetInt64(out long value));
        Assert.Equal((long)stored, value);
    }

    [Fact]
    public void Decode_MapNesting_CountsTowardsTheDepthLimit()
    {
        // Five maps, each holding the next under "m", inside a vector: six containers deep.
        var b = new FlexBufferBuilder();
        b.StartVector();
        for (int i = 0; i < 5; i++)
        {
            b.StartMap();
            b.Key("m");
        }

        b.AddInt(1);
        for (int i = 0; i < 5; i++)
        {
            b.EndMap();
        }

        b.EndVector();
        byte[] bytes = b.Finish();
        // The int in the innermost map adds no level; only the vector and the five maps count.
        Assert.NotNull(FlexDocument.Decode(bytes, maxDepth: 6));
        FlexBufferException e = Assert.Throws<FlexBufferException>(() => FlexDocument.Decode(bytes, maxDepth: 5));
        Assert.Contains("deeper than 5", e.Message, StringComparison.Ordinal);
    }
}
