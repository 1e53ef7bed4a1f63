/*
 * Checks the AssetBundleData record, above all its dependency list, which stays in the catalogue
 * bytes and is decoded one element at a time. ReadOne builds a catalogue, enters it into a new
 * reader and hands back the record with the given name. Init therefore accepts any of the vector
 * kinds tried here, and an element that is no usable integer fails only when GetDependencyId reads
 * it.
 */
using System;
using Orv.FlexBuffers;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.catalogue;

public sealed class AssetBundleDataTests
{
    /// <summary>
    /// The name must match a bundle in the builder, since the dictionary indexer throws for a
    /// missing key.
    /// </summary>
    private static AssetBundleData ReadOne(CatalogueBuilder builder, string name)
    {
        var reader = new AssetBundleDataReader();
        reader.Init(builder.Build());
        return reader.GetResDic()[name];
    }

    [Fact]
    public void Constructor_LeavesEveryFieldEmpty()
    {
        var data = new AssetBundleData();
        Assert.Null(data.name);
        Assert.Null(data.md5);
        Assert.Null(data.sortStr);
        Assert.Equal((0, 0, 0L, 0), (data.id, data.ver, data.size, data.sort));
        Assert.Equal(0, data.dependencies.Length);
    }

    /// <summary>
    /// Three ids are used because FlexBuffers has fixed-length typed vectors only for two, three or
    /// four elements. The value -2 needs signed reading and 300 does not fit in one byte.
    /// </summary>
    [Theory]
    [InlineData(DependsLayout.Typed)]
    [InlineData(DependsLayout.Untyped)]
    [InlineData(DependsLayout.Fixed)]
    public void GetDependencyId_AnyIntegerVectorLayout_ReadsIds(DependsLayout layout)
    {
        var builder = new CatalogueBuilder { DependsAs = layout };
        AssetBundleData data = ReadOne(builder.Bundle(1, "a", deps: [4, -2, 300]), "a");
        Assert.Equal(3, data.dependencies.Length);
        Assert.Equal(new[] { 4, -2, 300 }, new[] { data.GetDependencyId(0), data.GetDependencyId(1), data.GetDependencyId(2) });
    }

    [Fact]
    public void GetDependencyId_WideValue_TakesLow32Bits()
    {
        // Ids are stored as 64-bit values but returned as int: 2^32 + 9 keeps 9, and 2^32 keeps 0,
        // without an overflow error.
        AssetBundleData data = ReadOne(new CatalogueBuilder().Bundle(1, "a", deps: [(1L << 32) + 9, 1L << 32]), "a");
        Assert.Equal(9, data.GetDependencyId(0));
        Assert.Equal(0, data.GetDependencyId(1));
    }

    [Fact]
    public void Dependencies_IsAViewIntoTheCatalogueBytes()
    {
        byte[] bytes = new CatalogueBuilder().Bundle(1, "a", deps: [5, 6]).Build();
        var reader = new AssetBundleDataReader();
        reader.Init(bytes);
        FlexVector deps = reader.GetResDic()["a"].dependencies;
        // Overlapping memory proves nothing was copied. The array passed to Init must stay
        // unchanged for as long as its records are in use.
        Assert.True(deps.Buffer.Span.Overlaps(bytes));
        Assert.Equal(FlexBufferType.VectorInt, deps.Type);
    }

    [Fact]
    public void Init_DependsWithNonIntegers_IsNoError_ButReadingThatElementFails()
    {
        AssetBundleData data = ReadOne(new CatalogueBuilder().BundleRaw(b =>
        {
            b.Key("name");
            b.AddString("a");
            b.Key("depends");
            b.StartVector();
            b.AddInt(3);
            b.AddString("x");
            // This is an integer, but it is too large for a signed 64-bit value, so reading it
            // fails just as the string does.
            b.AddUInt(ulong.MaxValue);
            b.EndVector();
        }), "a");

        Assert.Equal(3, data.GetDependencyId(0));
        CatalogueException e = Assert.Throws<CatalogueException>(() => data.GetDependencyId(1));
        // The message quotes the bundle name, so a bad element can be traced to its entry.
        Assert.Contains("\"a\"", e.Message, StringComparison.Ordinal);
        Assert.Throws<CatalogueException>(() => data.GetDependencyId(2));
    }

    /// <summary>
    /// Each action writes exactly one vector, as the value for a "depends" key that the caller has
    /// just written. The string only labels the case.
    /// </summary>
    public static TheoryData<string, Action<FlexBufferBuilder>> AcceptedVectors() => new()
    {
        { "untyped strings", b => { b.StartVector(); b.AddString("s"); b.EndVector(); } },
        { "typed floats", b => { b.StartVector(); b.AddFloat(1.5); b.EndVector(typed: true); } },
        { "typed uints", b => { b.StartVector(); b.AddUInt(1); b.AddUInt(2); b.AddUInt(3); b.AddUInt(4); b.AddUInt(5); b.EndVector(typed: true); } },
        { "fixed floats", b => { b.StartVector(); b.AddFloat(1.5); b.AddFloat(2.5); b.EndVector(typed: true, fixedLength: true); } },
        { "keys", b => { b.StartVector(); b.AddKey("k"); b.EndVector(typed: true); } },
        { "bools", b => { b.StartVector(); b.AddBool(true); b.EndVector(typed: true); } },
        { "empty typed", b => { b.StartVector(); b.EndVector(typed: true); } },
    };

    /// <summary>
    /// Acceptance shows in ReadOne returning at all, since an exception from Init would end the
    /// test. No element is read, because most of these are not integers.
    /// </summary>
    [Theory]
    [MemberData(nameof(AcceptedVectors))]
    public void Init_DependsOfAnyVectorKind_IsAccepted(string what, Action<FlexBufferBuilder> writeVector)
    {
        AssetBundleData data = ReadOne(new CatalogueBuilder().BundleRaw(b =>
        {
            b.Key("name");
            b.AddString("a");
            b.Key("depends");
            writeVector(b);
        }), "a");
        Assert.True(data.dependencies.Length >= 0, what);
    }
}
