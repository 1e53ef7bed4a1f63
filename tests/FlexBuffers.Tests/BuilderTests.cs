/*
 * Pins down the bytes FlexBufferBuilder emits and the calls it refuses. Writers are passed as
 * delegates: One runs a delegate on a new builder and finishes it, and the result is either
 * compared byte for byte or read back through FlexBuffer.GetRoot. The tests about misuse and Reset
 * drive a builder themselves, since they need it in a certain state. Layouts and Misuses name each
 * case, and the name goes into the failure message.
 */
using System;

namespace Orv.FlexBuffers.Tests;

public sealed class BuilderTests
{
    /// <summary>
    /// The delegate must leave exactly one root value and close each container it opens, otherwise
    /// Finish throws.
    /// </summary>
    private static byte[] One(Action<FlexBufferBuilder> write)
    {
        var b = new FlexBufferBuilder();
        write(b);
        return b.Finish();
    }

    /// <summary>
    /// A scalar document is the value, a type byte and the root's width. The type byte holds the
    /// type shifted left by two plus a width code: 300 gives 2C 01 in little-endian order, then 05
    /// for a 2-byte Int, then 02. The rows on each side of the signed byte range show the step:
    /// -128 still fits one byte, 128 does not.
    /// </summary>
    [Theory]
    [InlineData(0L, new byte[] { 0x00, 0x04, 0x01 })]
    [InlineData(13L, new byte[] { 0x0D, 0x04, 0x01 })]
    [InlineData(127L, new byte[] { 0x7F, 0x04, 0x01 })]
    [InlineData(-128L, new byte[] { 0x80, 0x04, 0x01 })]
    [InlineData(128L, new byte[] { 0x80, 0x00, 0x05, 0x02 })]
    [InlineData(300L, new byte[] { 0x2C, 0x01, 0x05, 0x02 })]
    public void Int_TakesNarrowestWidth(long value, byte[] expected)
    {
        Assert.Equal(expected, One(b => b.AddInt(value)));
    }

    /// <summary>
    /// Offsets count back from their own position. The key "a" sits at 0 with its terminator; the
    /// keys vector has its length at 2 and, at 3, an offset of 3 back to the key. The map follows:
    /// the offset to the keys vector at 4, the key width at 5, the length at 6, the value at 7 and
    /// its type at 8. The root at 9 goes back 2 to the value.
    /// </summary>
    [Fact]
    public void Map_DocsExample_MatchesReferenceLayout()
    {
        byte[] bytes = One(b =>
        {
            b.StartMap();
            b.Key("a");
            b.AddInt(1);
            b.EndMap();
        });
        Assert.Equal(new byte[] { 0x61, 0x00, 0x01, 0x03, 0x01, 0x01, 0x01, 0x01, 0x04, 0x02, 0x24, 0x01 }, bytes);
    }

    /// <summary>
    /// The root type 0x40 already says two integers, so neither a length nor element types are
    /// stored: 01 and FE are the elements, and the root offset 02 leads back to the first.
    /// </summary>
    [Fact]
    public void FixedIntVector_MatchesReferenceLayout()
    {
        byte[] bytes = One(b =>
        {
            b.StartVector();
            b.AddInt(1);
            b.AddInt(-2);
            b.EndVector(typed: true, fixedLength: true);
        });
        Assert.Equal(new byte[] { 0x01, 0xFE, 0x02, 0x40, 0x01 }, bytes);
    }

    /// <summary>
    /// The root offset leads to a vector's first element, past the length in front of it. In [1,
    /// 300] the 06 at byte 8 goes back to byte 2, because the length fills bytes 0 and 1.
    /// </summary>
    public static TheoryData<string, Action<FlexBufferBuilder>, byte[]> Layouts() => new()
    {
        {
            // One 2-byte element widens every slot and the length; the 1-byte element's type byte says width 2.
            "untyped vector [1, 300]",
            b => { b.StartVector(); b.AddInt(1); b.AddInt(300); b.EndVector(); },
            new byte[] { 0x02, 0x00, 0x01, 0x00, 0x2C, 0x01, 0x05, 0x05, 0x06, 0x29, 0x01 }
        },
        {
            // The 4-byte indirect integer is aligned to 4 (it lands on 4 without padding); the vector of offsets
            // stays 1 byte wide, its type bytes give each target's width.
            "vector [\"ab\", indirect 70000]",
            b => { b.StartVector(); b.AddString("ab"); b.AddIndirectInt(70_000); b.EndVector(); },
            new byte[] { 0x02, 0x61, 0x62, 0x00, 0x70, 0x11, 0x01, 0x00, 0x02, 0x08, 0x06, 0x14, 0x1A, 0x04, 0x28, 0x01 }
        },
        {
            // Keys sorted (a before b) into a 1-byte keys vector; the float makes the map 4 bytes wide, so two padding
            // bytes align its prefix; the root offset still fits 1 byte.
            "map {\"b\": 0.5, \"a\": \"x\"}",
            b => { b.StartMap(); b.Key("b"); b.AddFloat(0.5); b.Key("a"); b.AddString("x"); b.EndMap(); },
            new byte[]
            {
                0x62, 0x00, 0x61, 0x00, 0x01, 0x78, 0x00, 0x02, 0x06, 0x09, 0x00, 0x00,
                0x04, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x02, 0x00, 0x00, 0x00,
                0x13, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x3F, 0x14, 0x0E, 0x0A, 0x26, 0x01,
            }
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Document_WidthsAndAlignment_MatchTheLayoutByteForByte(string document, Action<FlexBufferBuilder> write, byte[] expected)
    {
        byte[] actual = One(write);
        // The message prints the whole document in hex, so a wrong layout can be read from the
        // failure itself.
        Assert.True(expected.AsSpan().SequenceEqual(actual), $"{document}: {Convert.ToHexString(actual)}");
    }

    /// <summary>
    /// Keys must be ordered by their UTF-8 bytes, which differs from comparing .NET strings. The
    /// emoji is a surrogate pair starting with D83D, so an ordinal string comparison puts it before
    /// the full-width letter FF21; in UTF-8 it starts with F0 and comes after EF. A space (20)
    /// sorts "a b" before "ab".
    /// </summary>
    [Fact]
    public void Map_KeysAreSortedBytewise()
    {
        string[] keys = { "😀", "Ａ", "é", "b", "a b", "ab", "a", "_", "Z", "B", "9", "10", "1", string.Empty };
        FlexMap map = FlexBuffer.GetRoot(One(b =>
        {
            b.StartMap();
            foreach (string k in keys)
            {
                b.Key(k);
                // Each value repeats its key, so the asserts below also notice a sort that moves
                // keys without their values.
                b.AddString(k);
            }

            b.EndMap();
        })).AsMap();
        string[] expected = { string.Empty, "1", "10", "9", "B", "Z", "_", "a", "a b", "ab", "b", "é", "Ａ", "😀" };
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], map.KeyStringAt(i));
            Assert.Equal(expected[i], map.ValueAt(i).AsString());
        }
    }

    /// <summary>
    /// Each case breaks one rule and gives the text its error must contain. A second Finish gets
    /// the message about the root value, while adding a value after Finish gets the one that points
    /// to Reset.
    /// </summary>
    public static TheoryData<string, Action<FlexBufferBuilder>, string> Misuses() => new()
    {
        { "key outside a map", b => b.Key("x"), "a map key can only be given inside an open map" },
        { "key inside a vector", b => { b.StartVector(); b.Key("x"); }, "a map key can only be given inside an open map" },
        { "two keys in a row", b => { b.StartMap(); b.Key("k"); b.Key("k2"); }, "the previous map key has no value yet" },
        { "map value without a key", b => { b.StartMap(); b.AddInt(1); }, "a value in a map needs a key first" },
        { "container in a map without a key", b => { b.StartMap(); b.StartVector(); }, "a value in a map needs a key first" },
        { "end of a vector none open", b => b.EndVector(), "no vector is open" },
        { "end of a vector while a map is open", b => { b.StartMap(); b.EndVector(); }, "no vector is open" },
        { "end of a map none open", b => b.EndMap(), "no map is open" },
        { "end of a map while a vector is open", b => { b.StartVector(); b.EndMap(); }, "no map is open" },
        { "end of a map after a key", b => { b.StartMap(); b.Key("k"); b.EndMap(); }, "the last map key has no value" },
        { "duplicate key", b => { b.StartMap(); b.Key("a"); b.AddInt(1); b.Key("a"); b.AddInt(2); b.EndMap(); }, "map key \"a\" occurs twice" },
        { "finish with a container open", b => { b.StartVector(); b.Finish(); }, "1 container(s) are still open" },
        { "finish without a value", b => b.Finish(), "a document needs exactly one root value" },
        { "finish with two root values", b => { b.AddInt(1); b.AddInt(2); b.Finish(); }, "a document needs exactly one root value" },
        { "finish twice", b => { b.AddInt(1); b.Finish(); b.Finish(); }, "a document needs exactly one root value" },
        { "value after finish", b => { b.AddInt(1); b.Finish(); b.AddString("x"); }, "the document is finished; call Reset to start another" },
        { "typed vector of mixed types", b => { b.StartVector(); b.AddInt(1); b.AddUInt(1); b.EndVector(typed: true); }, "a typed vector holds one type; element 1 is UInt, element 0 is Int" },
        { "typed vector of strings", b => { b.StartVector(); b.AddString("s"); b.EndVector(typed: true); }, "a typed vector cannot hold String" },
        { "fixed-length untyped vector", b => { b.StartVector(); b.AddInt(1); b.AddInt(2); b.EndVector(fixedLength: true); }, "a fixed-length vector must be typed" },
        { "fixed-length vector of keys", b => { b.StartVector(); b.AddKey("a"); b.AddKey("b"); b.EndVector(typed: true, fixedLength: true); }, "a fixed-length vector holds 2 to 4 integers or floats, not 2 of Key" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_IsInvalidOperationSayingWhat(string misuse, Action<FlexBufferBuilder> act, string message)
    {
        // Any call in the delegate may be the one that throws, so the message is what ties the
        // exception to the rule under test.
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => act(new FlexBufferBuilder()));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{misuse}: \"{e.Message}\"");
    }

    /// <summary>
    /// Keys are stored zero-terminated, so "a\0b" would read back as "a". The error is about the
    /// argument, not the order of calls, hence a different exception type from the misuse cases.
    /// </summary>
    [Fact]
    public void KeyWithZeroCharacter_IsAnArgumentError()
    {
        Assert.Throws<ArgumentException>(() => new FlexBufferBuilder().AddKey("a\0b"));
        var b = new FlexBufferBuilder();
        // Key is only allowed inside an open map, so one is opened to leave the zero character as
        // the only thing wrong.
        b.StartMap();
        Assert.Throws<ArgumentException>(() => b.Key("a\0b"));
    }

    /// <summary>
    /// The counts lie just outside the permitted 2 to 4. The elements are all Int, so nothing but
    /// the length can be refused.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void FixedVector_WrongLength_Throws(int count)
    {
        var b = new FlexBufferBuilder();
        b.StartVector();
        for (int i = 0; i < count; i++)
        {
            b.AddInt(i);
        }

        Assert.Throws<InvalidOperationException>(() => b.EndVector(typed: true, fixedLength: true));
    }

    /// <summary>
    /// The largest long needs 8 bytes and widens each slot of the vector. 0.5 would fit a 4-byte
    /// float, but a reader goes by the slot width, so it has to be stored as a double here.
    /// </summary>
    [Fact]
    public void Float_InWideSlot_IsWrittenAsDouble()
    {
        FlexVector v = FlexBuffer.GetRoot(One(b =>
        {
            b.StartVector();
            b.AddFloat(0.5);
            b.AddInt(long.MaxValue);
            b.EndVector();
        })).AsVector();
        Assert.Equal(8, v.ElementWidth);
        Assert.Equal(0.5, v[0].AsDouble());
    }

    [Fact]
    public void Reset_AllowsAnotherDocument()
    {
        var b = new FlexBufferBuilder();
        b.AddString("one");
        b.Finish();
        Assert.Throws<InvalidOperationException>(() => b.AddInt(1));
        b.Reset();
        b.AddInt(13);
        // These are the bytes a new builder gives for 13, so nothing of the first document is left
        // in front of them.
        Assert.Equal(new byte[] { 0x0D, 0x04, 0x01 }, b.Finish());
    }

    /// <summary>
    /// The builder remembers where it wrote a key so that it can share it. The first document has
    /// "a" at position 0, where the second has "zz"; "a" now starts at 3. A position kept across
    /// Reset would make the second map's "a" point at "zz".
    /// </summary>
    [Fact]
    public void Reset_ForgetsTheKeysOfTheLastDocument()
    {
        static void Write(FlexBufferBuilder b)
        {
            b.StartMap();
            b.Key("zz");
            b.AddInt(2);
            b.Key("a");
            b.AddInt(1);
            b.EndMap();
        }

        var reused = new FlexBufferBuilder();
        reused.StartMap();
        reused.Key("a");
        reused.AddString("first document, whose key \"a\" sits at position 0");
        reused.EndMap();
        reused.Finish();
        reused.Reset();
        Write(reused);

        var fresh = new FlexBufferBuilder();
        Write(fresh);
        Assert.Equal(fresh.Finish(), reused.Finish());
    }

    /// <summary>
    /// Three maps use the same key, but its text may appear only once, with each map referring to
    /// it.
    /// </summary>
    [Fact]
    public void EqualKeys_AreWrittenOnce()
    {
        byte[] bytes = One(b =>
        {
            b.StartVector();
            for (int i = 0; i < 3; i++)
            {
                b.StartMap();
                b.Key("shared-key-name");
                b.AddInt(i);
                b.EndMap();
            }

            b.EndVector();
        });
        // Splitting gives one piece more than there are matches. Bytes that are not valid UTF-8
        // decode to replacement characters and leave the ASCII key intact.
        Assert.Equal(1, System.Text.Encoding.UTF8.GetString(bytes).Split("shared-key-name").Length - 1);
    }

    /// <summary>
    /// The string is longer than 65,535 bytes, so its size no longer fits two bytes. Neither does
    /// the offset back to its start, and since all slots share one width, the short second string
    /// gets a 4-byte offset too.
    /// </summary>
    [Fact]
    public void LargeString_UsesWideSizeAndOffsets()
    {
        string big = new('z', 70000);
        FlexVector v = FlexBuffer.GetRoot(One(b =>
        {
            b.StartVector();
            b.AddString(big);
            b.AddString("after");
            b.EndVector();
        })).AsVector();
        Assert.Equal(big, v[0].AsString());
        Assert.Equal("after", v[1].AsString());
        Assert.Equal(4, v.ElementWidth);
    }
}
