/*
 * Feeds AssetBundleDataReader catalogues in which many records point at the same or overlapping
 * text, and checks that reading them stays cheap. The builders write raw FlexBuffer bytes through
 * RawFlex: texts first, then List for the records, then Root for the outer map, because offsets
 * name data already written. The theory measures what Init allocates and checks how it fails; the
 * two facts check that permitted sharing ends in one string object.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Orv.FlexBuffers;
using Orv.Tests.Shared;
using Slot = Orv.Tests.Shared.RawFlex.Slot;

namespace OrvAsset.Tests.bundle_manager.catalogue;

public sealed class AssetBundleDataReaderHostileTests
{
    /// <summary>
    /// 524,288 bytes. Copied once for each of 100,000 records it would come to about 52 billion
    /// bytes, while the catalogue stores it once.
    /// </summary>
    private const int LongText = 512 * 1024;

    // The root map of a catalogue from the lists given (keys sorted, as a map needs).
    private static byte[] Root(RawFlex w, IEnumerable<(string Key, int Vector)> lists)
    {
        (string Key, int Vector)[] sorted = lists.OrderBy(l => l.Key, StringComparer.Ordinal).ToArray();
        // Keys and values are paired by index, so both are taken from the same ordinally sorted
        // array.
        int keys = w.Keys(sorted.Select(l => w.Key(l.Key)).ToArray());
        int root = w.Map(keys, sorted.Select(l => Slot.To(FlexBufferType.Vector, l.Vector)).ToArray());
        return w.Finish(Slot.To(FlexBufferType.Map, root));
    }

    // Entries of one list, all maps over one shared keys vector; each entry's values come from valuesOf.
    private static int List(RawFlex w, string[] fieldKeys, int count, Func<int, Slot[]> valuesOf)
    {
        // The field keys are written in the order given, so callers pass them already sorted and
        // return values in that same order.
        int keys = w.Keys(fieldKeys.Select(w.Key).ToArray());
        // ToArray makes the lazy query write the maps now, before the vector that refers to them
        // is begun.
        int[] maps = Enumerable.Range(0, count).Select(i => w.Map(keys, valuesOf(i))).ToArray();
        return w.Vector(maps.Select(m => Slot.To(FlexBufferType.Map, m)).ToArray());
    }

    private static byte[] SharedBundleName()
    {
        var w = new RawFlex();
        int name = w.String(Enumerable.Repeat((byte)'n', LongText).ToArray());
        int bundles = List(w, ["name"], 100_000, _ => [Slot.To(FlexBufferType.String, name)]);
        return Root(w, [("bundleList", bundles)]);
    }

    private static byte[] SharedAssetKey()
    {
        var w = new RawFlex();
        int key = w.String(Enumerable.Repeat((byte)'k', LongText).ToArray());
        int assets = List(w, ["key"], 100_000, _ => [Slot.To(FlexBufferType.String, key)]);
        return Root(w, [("assetList", assets)]);
    }

    /// <summary>
    /// One md5 text is shared by count bundles named b0, b1 and so on. Distinct names keep the
    /// records apart in the name table, so a test can count them.
    /// </summary>
    private static byte[] SharedMd5(int length, int count)
    {
        var w = new RawFlex();
        int md5 = w.String(Enumerable.Repeat((byte)'m', length).ToArray());
        int[] names = Enumerable.Range(0, count).Select(i => w.String(Encoding.UTF8.GetBytes($"b{i}"))).ToArray();
        int bundles = List(w, ["md5", "name"], names.Length, i => [Slot.To(FlexBufferType.String, md5), Slot.To(FlexBufferType.String, names[i])]);
        return Root(w, [("bundleList", bundles)]);
    }

    // Names that are keys starting one byte apart in one run: distinct texts whose copies grow with the square.
    private static byte[] OverlappingNames()
    {
        // Key i runs from its start to the final zero byte, so it is 60,000 - i characters long.
        // Together the names come to 60,000 * 60,001 / 2 = 1,800,030,000 characters, out of a run
        // of 60,001 bytes.
        const int Count = 60_000;
        var w = new RawFlex();
        int run = w.Bytes(Enumerable.Repeat((byte)'o', Count).Append((byte)0).ToArray());
        int bundles = List(w, ["name"], Count, i => [Slot.To(FlexBufferType.Key, run + i)]);
        return Root(w, [("bundleList", bundles)]);
    }

    public static TheoryData<string, string?> HostileCatalogues() => new()
    {
        { nameof(SharedBundleName), "bundleList" },
        { nameof(SharedAssetKey), "assetList" },
        { nameof(SharedMd5), "bundleList" },
        { nameof(OverlappingNames), "bundleList" },
    };

    /// <summary>
    /// The rows carry a builder's name, not its bytes, so the catalogue is built inside the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileCatalogues))]
    public void Init_HostileSharing_CostsInProportionToTheCatalogue(string catalogue, string? failingList)
    {
        byte[] bytes = catalogue switch
        {
            nameof(SharedBundleName) => SharedBundleName(),
            nameof(SharedAssetKey) => SharedAssetKey(),
            nameof(SharedMd5) => SharedMd5(LongText, 100_000),
            _ => OverlappingNames(),
        };
        var reader = new AssetBundleDataReader();

        // The count starts after the catalogue and reader exist, so their cost is left out. It is
        // per thread, so tests running in parallel don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Exception? thrown = Record.Exception(() => reader.Init(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        if (failingList is null)
        {
            Assert.Null(thrown);
        }
        else
        {
            // IsType wants exactly CatalogueException, so an OutOfMemoryException or a derived
            // type fails here.
            CatalogueException e = Assert.IsType<CatalogueException>(thrown);
            Assert.Equal(failingList, e.List);
            Assert.Contains("texts read past", e.Message, StringComparison.Ordinal);
            Assert.InRange(e.Position, 0, bytes.Length);
        }

        // Records, table storage and strings of a few times the catalogue's own length, not of what its offsets name.
        Assert.InRange(allocated, 0, 32L * bytes.Length);
    }

    [Fact]
    public void Init_SharedText_GivesEveryRecordTheSameString()
    {
        var reader = new AssetBundleDataReader();
        reader.Init(SharedMd5(4096, 1000));

        AssetBundleData[] records = reader.GetResDic().Values.ToArray();
        Assert.Equal(1000, records.Length);
        Assert.Equal(4096, records[0].md5!.Length);
        // Same compares references: equal texts in separate string objects would fail.
        Assert.All(records, r => Assert.Same(records[0].md5, r.md5));
    }

    [Fact]
    public void Init_EqualSortTexts_ShareOneString()
    {
        var reader = new AssetBundleDataReader();
        reader.Init(new Fixtures.CatalogueBuilder().Bundle(1, "a", sort: "s1").Bundle(2, "b", sort: "s1").Bundle(3, "c", sort: "s2").Build());

        AssetBundleData[] records = reader.GetResDic().Values.ToArray();
        Assert.Same(records[0].sortStr, records[1].sortStr);
        Assert.Equal("s2", records[2].sortStr);
    }
}
