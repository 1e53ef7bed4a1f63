/*
 * Checks what AssetBundleDataReader.Init stores from a catalogue and how it fails on a bad one.
 * Most tests build bytes with CatalogueBuilder, or with FlexBufferBuilder where the shape is
 * unusual, run Init on a fresh reader and look at its tables through the getters. Lists are read
 * in the order bundles, assets, patches, and entries are stored as they are read, so a failure
 * leaves what came before it in place. CatalogueException carries the list, index and position of
 * the bad entry, which the failure tests compare.
 */
using System;
using System.Linq;
using Orv.FlexBuffers;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.catalogue;

public sealed class AssetBundleDataReaderInitTests
{
    /// <summary>
    /// For catalogues that should load. Tests expecting a failure create the reader themselves, so
    /// that they can still inspect it after Init throws.
    /// </summary>
    private static AssetBundleDataReader Read(byte[] bytes)
    {
        var reader = new AssetBundleDataReader();
        reader.Init(bytes);
        return reader;
    }

    [Fact]
    public void Init_NullBytes_ThrowsArgumentNull()
    {
        Assert.Throws<ArgumentNullException>(() => new AssetBundleDataReader().Init(null!));
    }

    /// <summary>
    /// A FlexBuffer ends with the root value, its type byte and its width byte, so three bytes is
    /// the shortest possible. Shorter input has to surface as CatalogueException and not as an
    /// index error.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Init_FewerThanThreeBytes_ThrowsCatalogueException(int length)
    {
        Assert.Throws<CatalogueException>(() => new AssetBundleDataReader().Init(new byte[length]));
    }

    /// <summary>
    /// A null root counts as an empty catalogue, unlike a root of another kind, which the next test
    /// shows to be an error.
    /// </summary>
    [Fact]
    public void Init_NullRoot_AddsNothingAndRaisesNothing()
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(1, "a").NullRoot().Build());
        Assert.Empty(reader.GetResDic());
        Assert.Empty(reader.GetPatchDic());
    }

    [Fact]
    public void Init_RootNotAMap_FailsBeforeAddingAnything()
    {
        var b = new FlexBufferBuilder();
        b.StartVector();
        b.AddInt(1);
        b.EndVector();
        var reader = new AssetBundleDataReader();
        CatalogueException e = Assert.Throws<CatalogueException>(() => reader.Init(b.Finish()));
        // List is null because the fault lies in the root, before a list has been entered.
        Assert.Null(e.List);
        Assert.Empty(reader.GetResDic());
    }

    [Fact]
    public void Init_EmptyRootMap_AddsNothing()
    {
        var b = new FlexBufferBuilder();
        b.StartMap();
        b.EndMap();
        AssetBundleDataReader reader = Read(b.Finish());
        Assert.Empty(reader.GetResDic());
    }

    /// <summary>
    /// A missing list is the same as an empty one. Bundle 3 exists, yet GetAssetPathById(3) is null
    /// because that lookup goes through the assets.
    /// </summary>
    [Fact]
    public void Init_WithoutAssetListAndPatches_AddsOnlyBundles()
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(3, "a").Bundle(4, "b").WithoutAssetList().WithoutPatches().Build());
        Assert.Equal(new[] { "a", "b" }, reader.GetResDic().Keys.ToArray());
        Assert.Empty(reader.GetPatchDic());
        Assert.Null(reader.GetAssetPathById(3));
    }

    [Fact]
    public void Init_ExtraRootKeys_AreIgnored()
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(1, "a").RootEntry("version", b => b.AddString("1.2")).Build());
        Assert.True(reader.IsAssetBundleExist("a"));
    }

    /// <summary>
    /// An id that is absent or 0 becomes the entry's index in the list: p3 stores 0 at index 3 and
    /// gets 3. p5 then claims id 2 explicitly and takes the id table slot p2 had by position, while
    /// p2 stays reachable by name.
    /// </summary>
    [Fact]
    public void Init_AbsentOrZeroIds_TakeListPosition_AndLaterExplicitIdReplacesIdEntry()
    {
        byte[] bytes = new CatalogueBuilder()
            .Bundle(null, "p0").Bundle(null, "p1").Bundle(null, "p2").Bundle(0, "p3").Bundle(10, "p4").Bundle(2, "p5")
            .Build();
        AssetBundleDataReader reader = Read(bytes);

        Assert.Equal(new[] { 0, 1, 2, 3, 10, 2 }, reader.GetResDic().Values.Select(d => d.id).ToArray());
        Assert.Equal("p5", reader.GetAssetBundleDataByBundleId(2, null)!.name);
        Assert.Equal("p3", reader.GetAssetBundleDataByBundleId(3, null)!.name);
        Assert.True(reader.IsAssetBundleExist("p2"));
        Assert.True(reader.IsAssetBundleExist("p5"));
    }

    /// <summary>
    /// The name and id tables are filled independently. A repeated name overwrites the name entry,
    /// but ids 7 and 9 differ, so the first record survives under its id.
    /// </summary>
    [Fact]
    public void Init_SameNameTwice_BundleTableHoldsSecond_IdTableHoldsBoth()
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(7, "x", md5: "first").Bundle(9, "x", md5: "second").Build());
        Assert.Single(reader.GetResDic());
        Assert.Equal("second", reader.GetResDic()["x"].md5);
        Assert.Equal("first", reader.GetAssetBundleDataByBundleId(7, null)!.md5);
        Assert.Equal("second", reader.GetAssetBundleDataByBundleId(9, null)!.md5);
    }

    [Fact]
    public void Init_BundleWithoutName_FailsAndKeepsEarlierBundlesOnly()
    {
        byte[] bytes = new CatalogueBuilder()
            .Bundle(null, "b0").Bundle(null, "b1").Bundle(null, "b2").Bundle(null, "b3").Bundle(null, null).Bundle(null, "b5")
            .Asset("a", 0).Patch("p")
            .Build();
        var reader = new AssetBundleDataReader();
        CatalogueException e = Assert.Throws<CatalogueException>(() => reader.Init(bytes));

        Assert.Equal("bundleList", e.List);
        // The fifth entry has no name, so the index is 4. Indexes count from zero within their own
        // list.
        Assert.Equal(4, e.Index);
        Assert.Equal(new[] { "b0", "b1", "b2", "b3" }, reader.GetResDic().Keys.ToArray());
        for (int id = 0; id < 4; id++)
        {
            Assert.NotNull(reader.GetAssetBundleDataByBundleId(id, null));
        }

        // b5 would have received id 5 from its position, so null shows that reading stopped at the
        // fault. The asset and patch are missing too, because those lists come after the bundles.
        Assert.Null(reader.GetAssetBundleDataByBundleId(5, null));
        Assert.Null(reader.GetAssetPathById(0));
        Assert.Empty(reader.GetPatchDic());
    }

    /// <summary>
    /// The bundle list is complete before assets start, so it survives whole. "third" gives the
    /// default pair because reading stopped at index 1, and the patches were not reached.
    /// </summary>
    [Fact]
    public void Init_AssetWithoutKey_FailsAndKeepsBundlesAndEarlierAssetsButNoPatch()
    {
        byte[] bytes = new CatalogueBuilder().Bundle(1, "b").Asset("first", 1).Asset(null, 1).Asset("third", 1).Patch("p").Build();
        var reader = new AssetBundleDataReader();
        CatalogueException e = Assert.Throws<CatalogueException>(() => reader.Init(bytes));

        Assert.Equal("assetList", e.List);
        Assert.Equal(1, e.Index);
        Assert.True(reader.IsAssetBundleExist("b"));
        Assert.Equal(new AssetData(1, 0), reader.GetAssetData("first"));
        Assert.Equal(default, reader.GetAssetData("third"));
        Assert.Empty(reader.GetPatchDic());
    }

    /// <summary>
    /// Patches are the last list, and they too keep the entries read before the fault: p1 stays and
    /// p3 is not added.
    /// </summary>
    [Fact]
    public void Init_PatchWithoutName_FailsAndKeepsEarlierPatches()
    {
        byte[] bytes = new CatalogueBuilder().Patch("p1", md5: "m", size: 5).Patch(null, md5: "x").Patch("p3").Build();
        var reader = new AssetBundleDataReader();
        Assert.Throws<CatalogueException>(() => reader.Init(bytes));
        Assert.Equal(new[] { "p1" }, reader.GetPatchDic().Keys.ToArray());
    }

    /// <summary>
    /// Optional fields may be left out: texts become null, numbers 0 and dependencies an empty
    /// array rather than null, so callers can read its Length directly.
    /// </summary>
    [Fact]
    public void Init_Md5Absent_ReadsAsNoString()
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(1, "a").Build());
        AssetBundleData data = reader.GetResDic()["a"];
        Assert.Null(data.md5);
        Assert.Null(data.sortStr);
        Assert.Equal(0, data.ver);
        Assert.Equal(0, data.size);
        Assert.Equal(0, data.dependencies.Length);
        Assert.Equal(0, data.sort);
    }

    /// <summary>
    /// A field that is present but holds null is an error, while leaving the field out is allowed,
    /// as the test above shows.
    /// </summary>
    [Fact]
    public void Init_Md5HoldingNullValue_Fails()
    {
        byte[] bytes = new CatalogueBuilder().BundleRaw(b =>
        {
            b.Key("name");
            b.AddString("a");
            b.Key("md5");
            b.AddNull();
        }).Build();
        Assert.Throws<CatalogueException>(() => new AssetBundleDataReader().Init(bytes));
    }

    /// <summary>
    /// size is kept as a 64-bit number. ver is cut to 32 bits without an error: 4294967301 is 2^32
    /// + 5, which leaves 5.
    /// </summary>
    [Fact]
    public void Init_SizeAbove32Bits_IsStoredWhole_VerTakesLow32Bits()
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(1, "a", size: (1L << 32) + 17, ver: (1L << 32) + 5).Build());
        AssetBundleData data = reader.GetResDic()["a"];
        Assert.Equal((1L << 32) + 17, data.size);
        Assert.Equal(5, data.ver);
    }

    /// <summary>
    /// Three bundles come first, so the tested one sits at index 3. The cut to 32 bits happens
    /// before the zero check, which is why 2^32 ends as 3. 4294967295 has all 32 low bits set and
    /// reads as -1; 2147483648 has just the sign bit set and reads as int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(4294967296L, 3)] // a non-zero multiple of 2^32 reads as 0 and takes the position
    [InlineData(-3L, -3)]
    [InlineData(4294967295L, -1)]
    [InlineData(2147483648L, int.MinValue)]
    public void Init_Id_TakesLow32BitsAsSigned(long stored, int expected)
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(null, "p0").Bundle(null, "p1").Bundle(null, "p2").Bundle(stored, "x").Build());
        Assert.Equal(expected, reader.GetResDic()["x"].id);
    }

    [Fact]
    public void Init_FullRecord_ReadsEveryField()
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder()
            .Bundle(5, "UI/Main", md5: "0123456789abcdef0123456789abcdef", size: 1234, ver: 7, sort: "s1", deps: [1, 2, 3])
            .Asset("Assets/ui/main.prefab", 5, ResChangeType.UI_PREFAB)
            .Patch("patch_001.zip", md5: "pm", size: 99)
            .Build());
        AssetBundleData data = reader.GetResDic()["UI/Main"];
        Assert.Equal(5, data.id);
        Assert.Equal("0123456789abcdef0123456789abcdef", data.md5);
        Assert.Equal(1234, data.size);
        Assert.Equal(7, data.ver);
        Assert.Equal("s1", data.sortStr);
        Assert.Equal(3, data.dependencies.Length);
        // The 2 is the stored number of ResChangeType.UI_PREFAB; AssetData holds the bundle id
        // first and the change type second.
        Assert.Equal(new AssetData(5, 2), reader.GetAssetData("Assets/ui/main.prefab"));
        AssetBundleData patch = reader.GetPatchDic()["patch_001.zip"];
        // A patch uses the same record type as a bundle, but its id and ver stay 0. Its id is not
        // taken from the list position as a bundle's would be.
        Assert.Equal(("pm", 99L, 0, 0), (patch.md5, patch.size, patch.id, patch.ver));
        Assert.Equal(0, patch.dependencies.Length);
        Assert.Null(patch.sortStr);
    }

    /// <summary>
    /// Signed, unsigned and indirect integers are interchangeable as long as the value fits a long.
    /// long.MaxValue written as unsigned is therefore accepted, while ulong.MaxValue is refused in
    /// WrongKinds.
    /// </summary>
    [Fact]
    public void Init_IndirectAndUnsignedIntegers_AreIntegers()
    {
        byte[] bytes = new CatalogueBuilder().BundleRaw(b =>
        {
            b.Key("name");
            b.AddString("a");
            b.Key("id");
            b.AddIndirectInt(12);
            b.Key("size");
            b.AddUInt(long.MaxValue);
            b.Key("ver");
            b.AddIndirectUInt(3);
        }).Build();
        AssetBundleData data = Read(bytes).GetResDic()["a"];
        Assert.Equal((12, long.MaxValue, 3), (data.id, data.size, data.ver));
    }

    /// <summary>
    /// FlexBuffers has separate types for keys and strings; a text field accepts either.
    /// </summary>
    [Fact]
    public void Init_KeyValueAsName_IsAString()
    {
        byte[] bytes = new CatalogueBuilder().BundleRaw(b =>
        {
            b.Key("name");
            b.AddKey("keyed");
        }).Build();
        Assert.True(Read(bytes).IsAssetBundleExist("keyed"));
    }

    /// <summary>
    /// Each row gives the entry kind, the field under test and a writer for a value of the wrong
    /// type. Values are not converted: the string "1", the float 1.0 and true are refused as
    /// integers even though they could be read as 1.
    /// </summary>
    public static TheoryData<string, string, Action<FlexBufferBuilder>> WrongKinds()
    {
        var data = new TheoryData<string, string, Action<FlexBufferBuilder>>();
        foreach (string key in new[] { "id", "size", "ver" })
        {
            data.Add("bundle", key, b => b.AddString("1"));
            data.Add("bundle", key, b => b.AddNull());
            data.Add("bundle", key, b => b.AddFloat(1.0));
            data.Add("bundle", key, b => b.AddBool(true));
            // An integer by type, but above long.MaxValue, so it is out of range for a signed
            // 64-bit field.
            data.Add("bundle", key, b => b.AddUInt(ulong.MaxValue));
        }

        foreach (string key in new[] { "name", "md5", "sort" })
        {
            data.Add("bundle", key, b => b.AddInt(1));
            data.Add("bundle", key, b => b.AddNull());
            // The byte 65 would be valid text, so it is the blob type that gets refused, not the
            // content.
            data.Add("bundle", key, b => b.AddBlob(new byte[] { 65 }));
        }

        data.Add("bundle", "depends", b => b.AddNull());
        data.Add("bundle", "depends", b => b.AddInt(1));
        // A map holds its values much like a vector, but it is not accepted as a list of
        // dependencies.
        data.Add("bundle", "depends", b =>
        {
            b.StartMap();
            b.Key("0");
            b.AddInt(1);
            b.EndMap();
        });
        foreach (string key in new[] { "bundleId", "changeType" })
        {
            data.Add("asset", key, b => b.AddString("1"));
            data.Add("asset", key, b => b.AddNull());
        }

        data.Add("asset", "key", b => b.AddInt(1));
        data.Add("asset", "key", b => b.AddNull());
        data.Add("patch", "name", b => b.AddNull());
        data.Add("patch", "md5", b => b.AddInt(1));
        data.Add("patch", "size", b => b.AddString("1"));
        return data;
    }

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void Init_FieldOfWrongKind_Fails(string entry, string key, Action<FlexBufferBuilder> writeValue)
    {
        var builder = new CatalogueBuilder();
        Action<FlexBufferBuilder> write = b =>
        {
            // The required name or key is written first unless it is the field under test. Without
            // it the entry could fail for the missing name, and the message would not mention the
            // tested field; writing it twice would duplicate a key.
            if (key != (entry == "asset" ? "key" : "name"))
            {
                b.Key(entry == "asset" ? "key" : "name");
                b.AddString("n");
            }

            b.Key(key);
            writeValue(b);
        };
        _ = entry switch
        {
            "bundle" => builder.BundleRaw(write),
            "asset" => builder.AssetRaw(write),
            _ => builder.PatchRaw(write),
        };
        var reader = new AssetBundleDataReader();
        CatalogueException e = Assert.Throws<CatalogueException>(() => reader.Init(builder.Build()));
        // The bad entry is the first in its list, whichever list that is.
        Assert.Equal(0, e.Index);
        Assert.Contains(key, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The map is empty, so there is no entry that could be at fault: the list's own type is what
    /// gets refused.
    /// </summary>
    [Theory]
    [InlineData("bundleList")]
    [InlineData("assetList")]
    [InlineData("patches")]
    public void Init_ListThatIsAMap_Fails(string list)
    {
        var b = new FlexBufferBuilder();
        b.StartMap();
        b.Key(list);
        b.StartMap();
        b.EndMap();
        b.EndMap();
        Assert.Throws<CatalogueException>(() => new AssetBundleDataReader().Init(b.Finish()));
    }

    /// <summary>
    /// Index 1 is the string. Bundle "a" at index 0 has already been stored and stays.
    /// </summary>
    [Fact]
    public void Init_EntryThatIsNotAMap_Fails()
    {
        byte[] bytes = new CatalogueBuilder().Bundle(1, "a").BundleValue(b => b.AddString("b")).Build();
        var reader = new AssetBundleDataReader();
        CatalogueException e = Assert.Throws<CatalogueException>(() => reader.Init(bytes));
        Assert.Equal(1, e.Index);
        Assert.True(reader.IsAssetBundleExist("a"));
    }

    [Fact]
    public void Init_MalformedBytes_WrapsFlexBufferException()
    {
        byte[] bytes = new CatalogueBuilder().Bundle(1, "a").Build();
        // The last byte of a FlexBuffer gives the width of the root value, which must be 1, 2, 4
        // or 8. With 3 the parser itself fails, and Init has to pass that on as the inner
        // exception.
        bytes[^1] = 3;
        CatalogueException e = Assert.Throws<CatalogueException>(() => new AssetBundleDataReader().Init(bytes));
        Assert.IsType<FlexBufferException>(e.InnerException);
    }

    /// <summary>
    /// Built by hand so that the integer is at index 0; the shared builder in the test below always
    /// starts the asset list with a0.
    /// </summary>
    private static byte[] AssetListOfOneInteger()
    {
        var b = new FlexBufferBuilder();
        b.StartMap();
        b.Key("assetList");
        b.StartVector();
        b.AddInt(5);
        b.EndVector();
        b.EndMap();
        return b.Finish();
    }

    /// <summary>
    /// Columns are the fault, the list, the index and the expected message. {0} stands for the byte
    /// position, known once the catalogue is built. Messages about a missing name leave it out, but
    /// the exception's Position still has to match.
    /// </summary>
    public static TheoryData<string, string, int, string> BrokenEntries() => new()
    {
        { "bundle without name", "bundleList", 2, "catalogue bundleList[2] has no \"name\"" },
        { "asset without key", "assetList", 1, "catalogue assetList[1] has no \"key\"" },
        { "patch without name", "patches", 1, "catalogue patches[1] has no \"name\"" },
        { "bundle entry that is a string", "bundleList", 1, "catalogue bundleList[1].entry at byte {0} is String, expected a map" },
        { "asset entry that is an integer", "assetList", 0, "catalogue assetList[0].entry at byte {0} is Int, expected a map" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void Init_BrokenEntry_ReportsCauseListIndexAndEntryPosition(string fault, string list, int index, string message)
    {
        // One valid bundle and one valid asset come first, so index 0 is taken in both lists. The
        // nameless bundle then follows b0 and b1 at index 2, and the keyless asset follows a0 at
        // index 1.
        var builder = new CatalogueBuilder().Bundle(1, "b0").Asset("a0", 1);
        _ = fault switch
        {
            "bundle without name" => builder.Bundle(2, "b1").Bundle(3, null, md5: "m").Bundle(4, "b3"),
            "asset without key" => builder.Asset(null, 1, 2).Asset("a2", 1),
            "patch without name" => builder.Patch("p0").Patch(null, md5: "m"),
            "bundle entry that is a string" => builder.BundleValue(b => b.AddString("b1")),
            _ => builder,
        };
        byte[] bytes = fault == "asset entry that is an integer" ? AssetListOfOneInteger() : builder.Build();

        // Where the entry's slot lies in its list, read independently of the reader under test.
        int entry = FlexBuffer.GetRoot(bytes).AsMap().TryGetValue(list, out FlexReference l) ? l.AsVector()[index].Position : -1;

        CatalogueException e = Assert.Throws<CatalogueException>(() => new AssetBundleDataReader().Init(bytes));
        // Position must be that of the entry itself, also when the fault is a field the entry
        // lacks. If the list were not found, entry would be -1 and this comparison would fail.
        Assert.Equal((list, index, (long)entry), (e.List, e.Index, e.Position));
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, entry), e.Message);
        // These faults are found by the reader's own checks, so nothing is wrapped, unlike with
        // malformed bytes.
        Assert.Null(e.InnerException);
    }
}
