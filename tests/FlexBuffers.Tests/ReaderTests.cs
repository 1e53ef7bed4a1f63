/*
 * Checks how the reader looks up, converts and refuses values. Root builds a small document with a
 * callback and returns a reference to its root, which a test then reads through the strict As
 * methods or the TryGet methods. Strict methods throw FlexBufferException on the wrong kind, while
 * TryGet methods return false. The last tests cover malformed bytes and the decoder's limits.
 */
using System;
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
    /// The keys are added out of order, and the builder sorts them to id, name, nothing, é. They
    /// include a null value and a key of two UTF-8 bytes, which the lookup tests rely on.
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
        // The UTF-8 span and the string overload must agree on the same map.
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
        // The return value tells whether the key exists; a stored null still counts as present.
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
        // The cases are an empty key, a prefix and an extension of "name", a different casing, and
        // a key that sorts between "nothing" and "é". They catch a search that matches on part of
        // a key or stops in the wrong place.
        Assert.False(SampleMap().TryGetValue(key, out FlexReference v));
        // After a failed lookup the out value reads as null, so the return value is needed to tell
        // it from a stored null.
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
        // One character more than the stored key must not match, so the comparison has to take the
        // full length into account.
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
        // Even an empty map is refused as a vector, by both the TryGet and the strict form.
        Assert.False(root.TryGetVector(out _));
        Assert.Throws<FlexBufferException>(() => root.AsVector());
    }

    [Fact]
    public void StrictAccessors_WrongKind_Throw()
    {
        FlexReference s = Root(b => b.AddString("x"));
        // Strict accessors do not convert: a string is not parsed, and the integer further down is
        // not widened to a double.
        Assert.Throws<FlexBufferException>(() => s.AsInt64());
        Assert.Throws<FlexBufferException>(() => s.AsDouble());
        Assert.Throws<FlexBufferException>(() => s.AsBool());
        Assert.Throws<FlexBufferException>(() => s.AsMap());
        Assert.Throws<FlexBufferException>(() => s.AsBlob());
        FlexReference i = Root(b => b.AddInt(1));
        Assert.Throws<FlexBufferException>(() => i.AsString());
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
        // The message must carry the value itself, here 2^64 - 1, which does not fit a signed
        // 64-bit integer.
        Assert.Contains("18446744073709551615", e.Message, StringComparison.Ordinal);
        Assert.Equal(ulong.MaxValue, u.AsUInt64());
    }

    [Fact]
    public void NegativeInt_IsNotAUInt64()
    {
        // An indirect integer is stored elsewhere and reached by offset, yet it reads like an
        // inline one; only IsIndirect shows the difference.
        FlexReference i = Root(b => b.AddIndirectInt(-5));
        Assert.Equal(-5, i.AsInt64());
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
        // A bad index is the caller's mistake, not damage in the data, so it raises
        // ArgumentOutOfRangeException and not FlexBufferException. With one element, 1 is the
        // first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => v[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => v[-1]);
        Assert.Equal(1, v.GetInt64(0));
        Assert.Equal(FlexBufferType.Int, v.ElementType);
    }

    [Fact]
    public void EmptyVector_Default_HasNoElements()
    {
        // The empty vector and the default reference have to work without any buffer from a
        // caller.
        Assert.Equal(0, FlexVector.Empty.Length);
        Assert.Equal(FlexBufferType.Vector, FlexVector.Empty.Type);
        Assert.Throws<ArgumentOutOfRangeException>(() => FlexVector.Empty[0]);
        Assert.True(default(FlexReference).IsNull);
    }

    [Fact]
    public void String_WithLeadingByteOrderMarkAndZeroBytes_IsKeptWhole()
    {
        // Strings carry a length, so the zero byte does not end them, and the leading mark must
        // not be dropped as an encoding signature.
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
        // The element is a view into the caller's array, not a copy, so it stays readable after
        // the root and vector references are gone.
        Assert.True(element.Buffer.Span.Overlaps(bytes));
        Assert.Equal("kept", element.AsString());
    }

    [Theory]
    [InlineData(new byte[] { 1, 4, 0 }, 2)]
    [InlineData(new byte[] { 1, 4, 3 }, 2)]
    [InlineData(new byte[] { 1, 4, 8 }, 2)]
    [InlineData(new byte[] { 1, 0x78, 1 }, 1)]
    [InlineData(new byte[] { 5, 0x14, 1 }, 0)]
    public void GetRoot_Malformed_ThrowsWithPosition(byte[] bytes, long position)
    {
        // The last byte is the root width, so 0, 3 and 8 are reported at index 2: the first two
        // are not valid widths, and 8 does not fit before the trailer. 0x78 holds an unassigned
        // type at index 1. 0x14 marks a string, whose offset 5 at index 0 would point before the
        // start of the buffer.
        FlexBufferException e = Assert.Throws<FlexBufferException>(() => FlexDocument.Decode(bytes));
        Assert.Equal(position, e.Position);
    }

    [Fact]
    public void Decode_DepthLimit_IsConfigurable()
    {
        var b = new FlexBufferBuilder();
        // Opens ten vectors inside one another, and the second loop closes them from the inside
        // out; the innermost is empty.
        for (int i = 0; i < 10; i++)
        {
            b.StartVector();
        }

        for (int i = 0; i < 10; i++)
        {
            b.EndVector();
        }

        byte[] bytes = b.Finish();
        // Ten levels fit a limit of 10 but not 9. The ten vectors also count as ten values, which
        // is one too many for maxValues 9.
        Assert.NotNull(FlexDocument.Decode(bytes, maxDepth: 10));
        Assert.Throws<FlexBufferException>(() => FlexDocument.Decode(bytes, maxDepth: 9));
        Assert.Throws<FlexBufferException>(() => FlexDocument.Decode(bytes, maxValues: 9));
    }
}
