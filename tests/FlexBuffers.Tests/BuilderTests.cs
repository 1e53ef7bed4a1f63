/*
 * Pins down the bytes the builder writes and the calls it refuses. Most tests pass a callback to
 * One, which runs it on a new builder and returns the finished buffer; the bytes are then compared
 * directly or read back through FlexBuffer. Tests of misuse hold on to a builder themselves,
 * because they need its state between calls.
 */
using System;

namespace Orv.FlexBuffers.Tests;

public sealed class BuilderTests
{
    private static byte[] One(Action<FlexBufferBuilder> write)
    {
        var b = new FlexBufferBuilder();
        write(b);
        return b.Finish();
    }

    [Theory]
    [InlineData(0L, new byte[] { 0x00, 0x04, 0x01 })]
    [InlineData(13L, new byte[] { 0x0D, 0x04, 0x01 })]
    [InlineData(127L, new byte[] { 0x7F, 0x04, 0x01 })]
    [InlineData(-128L, new byte[] { 0x80, 0x04, 0x01 })]
    [InlineData(128L, new byte[] { 0x80, 0x00, 0x05, 0x02 })]
    [InlineData(300L, new byte[] { 0x2C, 0x01, 0x05, 0x02 })]
    public void Int_TakesNarrowestWidth(long value, byte[] expected)
    {
        // The document ends with the root value, its packed type and its byte width. For 300 the
        // value is 0x012C, stored low byte first as 2C 01, followed by type 05 and width 2. 128
        // already needs two bytes because one signed byte stops at 127.
        Assert.Equal(expected, One(b => b.AddInt(value)));
    }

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
        // The key "a" and its terminator come first, then the key vector (length 1, offset 3 back
        // to the key). The map follows with the key vector's offset and width, its length 1, the
        // value 1 and the value's type. The last three bytes are the root: offset 2 back to the
        // values, the map type and width 1.
        Assert.Equal(new byte[] { 0x61, 0x00, 0x01, 0x03, 0x01, 0x01, 0x01, 0x01, 0x04, 0x02, 0x24, 0x01 }, bytes);
    }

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
        // A fixed-length vector stores no length, as its type implies it: 01 FE are the values 1
        // and -2, and the root offset 2 leads back to the first of them.
        Assert.Equal(new byte[] { 0x01, 0xFE, 0x02, 0x40, 0x01 }, bytes);
    }

    [Fact]
    public void Map_KeysAreSortedBytewise()
    {
        // Order follows the UTF-8 bytes, where the emoji starts with F0 and the full-width A with
        // EF. Comparing UTF-16 units would swap them, because the emoji's first surrogate D83D is
        // below FF21. Binary search in a map depends on this order.
        string[] keys = { "😀", "Ａ", "é", "b", "a b", "ab", "a", "_", "Z", "B", "9", "10", "1", string.Empty };
        FlexMap map = FlexBuffer.GetRoot(One(b =>
        {
            b.StartMap();
            foreach (string k in keys)
            {
                b.Key(k);
                b.AddString(k);
            }

            b.EndMap();
        })).AsMap();
        string[] expected = { string.Empty, "1", "10", "9", "B", "Z", "_", "a", "a b", "ab", "b", "é", "Ａ", "😀" };
        for (int i = 0; i < expected.Length; i++)
        {
            // Key and value hold the same text, so a sort that moved keys without their values
            // would show here.
            Assert.Equal(expected[i], map.KeyStringAt(i));
            Assert.Equal(expected[i], map.ValueAt(i).AsString());
        }
    }

    [Fact]
    public void Map_DuplicateKey_Throws()
    {
        var b = new FlexBufferBuilder();
        b.StartMap();
        b.Key("a");
        b.AddInt(1);
        b.Key("a");
        b.AddInt(2);
        // The duplicate is reported when the map closes; the second Key call itself succeeds.
        Assert.Throws<InvalidOperationException>(() => b.EndMap());
    }

    [Fact]
    public void Misuse_IsInvalidOperation()
    {
        // One builder goes through the whole sequence, so a refused call must leave its state
        // usable for the next one.
        var b = new FlexBufferBuilder();
        Assert.Throws<InvalidOperationException>(() => b.Key("x"));
        Assert.Throws<InvalidOperationException>(() => b.EndVector());
        Assert.Throws<InvalidOperationException>(() => b.Finish());
        b.StartMap();
        // Inside a map a value needs a key before it.
        Assert.Throws<InvalidOperationException>(() => b.AddInt(1));
        b.Key("k");
        Assert.Throws<InvalidOperationException>(() => b.Key("k2"));
        // The key "k" is still waiting for its value, so the map cannot close.
        Assert.Throws<InvalidOperationException>(() => b.EndMap());
        Assert.Throws<InvalidOperationException>(() => b.EndVector());
        // Keys end with a zero byte in the buffer, so a key containing one could not be read back
        // whole.
        Assert.Throws<ArgumentException>(() => new FlexBufferBuilder().AddKey("a\0b"));
    }

    [Fact]
    public void TypedVector_MixedTypes_Throws()
    {
        var b = new FlexBufferBuilder();
        b.StartVector();
        b.AddInt(1);
        b.AddUInt(1);
        // Signed and unsigned integers are different element types, even when both hold 1.
        Assert.Throws<InvalidOperationException>(() => b.EndVector(typed: true));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void FixedVector_WrongLength_Throws(int count)
    {
        // Fixed-length vectors exist for two to four elements, so 1 and 5 are the nearest lengths
        // outside that range.
        var b = new FlexBufferBuilder();
        b.StartVector();
        for (int i = 0; i < count; i++)
        {
            b.AddInt(i);
        }

        Assert.Throws<InvalidOperationException>(() => b.EndVector(typed: true, fixedLength: true));
    }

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
        // All slots of a vector share one width. long.MaxValue needs 8 bytes, so 0.5 is stored in
        // 8 as well, although it would fit a narrower float.
        Assert.Equal(8, v.ElementWidth);
        Assert.Equal(0.5, v[0].AsDouble());
    }

    [Fact]
    public void Reset_AllowsAnotherDocument()
    {
        var b = new FlexBufferBuilder();
        b.AddString("one");
        b.Finish();
        // A finished builder refuses further values until Reset.
        Assert.Throws<InvalidOperationException>(() => b.AddInt(1));
        b.Reset();
        b.AddInt(13);
        Assert.Equal(new byte[] { 0x0D, 0x04, 0x01 }, b.Finish());
    }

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
        // Splitting on a text that occurs n times gives n + 1 parts, so subtracting one counts the
        // occurrences.
        Assert.Equal(1, System.Text.Encoding.UTF8.GetString(bytes).Split("shared-key-name").Length - 1);
    }

    [Fact]
    public void LargeString_UsesWideSizeAndOffsets()
    {
        // 70000 is above 65535, so neither the string's length nor the offset back across it fits
        // in two bytes, and the vector widens to 4.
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
