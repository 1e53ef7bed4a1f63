/*
 * Measures table filling apart from parsing, in two phases. The constructor walks the FlexBuffers
 * document once and keeps, for each entry, its numbers and the byte positions of its texts. Fill
 * then turns those positions back into strings and builds four new tables on every call, so
 * repeated calls do equal work. Both phases share the one catalogue array, which must stay
 * unchanged for as long as Fill is called.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Orv.FlexBuffers;

namespace OrvAsset.Benchmarks;

/// <summary>
/// The single-threaded floor of <see cref="AssetBundleDataReader.Init"/>: the work no reading route can avoid. Every
/// field of the FlexBuffers catalogue is located once in advance (positions and lengths of the texts, the numbers,
/// the dependency views); <see cref="Fill"/> then only decodes the same texts from the catalogue bytes, makes the same
/// records and enters them into the same four ordered tables, sized the same way. The <c>sort</c> texts are taken from
/// the distinct values decoded in advance, as the reader keeps one string per distinct value.
/// </summary>
public sealed class CatalogueFloor
{
    private readonly byte[] _bytes;
    private readonly Bundle[] _bundles;
    private readonly Asset[] _assets;
    private readonly Patch[] _patches;

    public CatalogueFloor(byte[] flex)
    {
        _bytes = flex;
        FlexMap root = FlexBuffer.GetRoot(flex).AsMap();
        // Maps each distinct sort text to the first string decoded for it, so equal texts in later
        // bundles share that instance.
        var sorts = new Dictionary<string, string>(StringComparer.Ordinal);

        FlexVector bundles = List(root, "bundleList");
        _bundles = new Bundle[bundles.Length];
        for (int i = 0; i < bundles.Length; i++)
        {
            FlexMap map = bundles[i].AsMap();
            int id = (int)Value(map, "id").AsInt64();
            // A sort value that is not a string becomes null, but a missing sort key still throws
            // in Value.
            string? sort = Value(map, "sort").TryGetString(out string? s) ? s : null;
            if (sort is not null)
            {
                if (sorts.TryGetValue(sort, out string? shared))
                {
                    sort = shared;
                }
                else
                {
                    sorts.Add(sort, sort);
                }
            }

            // An id of 0 falls back to the entry's position: the entry at index 5 with id 0 gets
            // id 5.
            _bundles[i] = new Bundle(
                id != 0 ? id : i,
                Text(map, "name"),
                Text(map, "md5"),
                Value(map, "size").AsInt64(),
                (int)Value(map, "ver").AsInt64(),
                sort,
                Value(map, "depends").AsVector());
        }

        FlexVector assets = List(root, "assetList");
        _assets = new Asset[assets.Length];
        for (int i = 0; i < assets.Length; i++)
        {
            FlexMap map = assets[i].AsMap();
            // The AssetData is built here, so Fill decodes only the key for an asset and its time
            // excludes making this record.
            _assets[i] = new Asset(Text(map, "key"), new AssetData((int)Value(map, "bundleId").AsInt64(), (int)Value(map, "changeType").AsInt64()));
        }

        FlexVector patches = List(root, "patches");
        _patches = new Patch[patches.Length];
        for (int i = 0; i < patches.Length; i++)
        {
            FlexMap map = patches[i].AsMap();
            _patches[i] = new Patch(Text(map, "name"), Text(map, "md5"), Value(map, "size").AsInt64());
        }
    }

    /// <summary>
    /// Total entries across the four tables after the latest Fill; 0 before the first.
    /// </summary>
    public int Count { get; private set; }

    public void Fill()
    {
        ReadOnlySpan<byte> bytes = _bytes;
        var infoMap = new OrderedDictionary<string, AssetBundleData>(StringComparer.Ordinal);
        var assetIdDic = new OrderedDictionary<string, AssetData>(StringComparer.Ordinal);
        var patchMap = new OrderedDictionary<string, AssetBundleData>(StringComparer.Ordinal);
        var bundleIdMap = new OrderedDictionary<int, AssetBundleData>();
        infoMap.EnsureCapacity(_bundles.Length);
        bundleIdMap.EnsureCapacity(_bundles.Length);
        foreach (Bundle b in _bundles)
        {
            var data = new AssetBundleData
            {
                id = b.Id,
                name = Encoding.UTF8.GetString(bytes.Slice(b.Name.Start, b.Name.Length)),
                md5 = Encoding.UTF8.GetString(bytes.Slice(b.Md5.Start, b.Md5.Length)),
                size = b.Size,
                ver = b.Ver,
                sortStr = b.Sort,
                dependencies = b.Depends,
            };
            // The indexer overwrites instead of throwing, so a repeated name or id keeps the last
            // bundle and lowers Count.
            infoMap[data.name] = data;
            bundleIdMap[data.id] = data;
        }

        assetIdDic.EnsureCapacity(_assets.Length);
        foreach (Asset a in _assets)
        {
            assetIdDic[Encoding.UTF8.GetString(bytes.Slice(a.Key.Start, a.Key.Length))] = a.Data;
        }

        // patchMap is given no capacity up front, so it grows as patches are added.
        foreach (Patch p in _patches)
        {
            var data = new AssetBundleData
            {
                name = Encoding.UTF8.GetString(bytes.Slice(p.Name.Start, p.Name.Length)),
                md5 = Encoding.UTF8.GetString(bytes.Slice(p.Md5.Start, p.Md5.Length)),
                size = p.Size,
            };
            patchMap[data.name] = data;
        }

        // The tables are locals and become garbage after this; only the sum of their sizes
        // outlives the call.
        Count = infoMap.Count + assetIdDic.Count + patchMap.Count + bundleIdMap.Count;
    }

    /// <summary>
    /// An absent list reads as empty, whereas Value treats an absent field as an error.
    /// </summary>
    private static FlexVector List(FlexMap root, string key) =>
        root.TryGetValue(key, out FlexReference list) ? list.AsVector() : FlexVector.Empty;

    private static FlexReference Value(FlexMap map, string key) =>
        map.TryGetValue(key, out FlexReference value) ? value : throw new InvalidOperationException($"no {key}");

    /// <summary>
    /// Finds where a text lies without decoding it. The offset is relative to the array behind the
    /// memory, and Fill applies it to _bytes, so the view must lie over the very array given to the
    /// constructor.
    /// </summary>
    private static Range Text(FlexMap map, string key)
    {
        ReadOnlyMemory<byte> utf8 = Value(map, key).AsUtf8();
        if (!System.Runtime.InteropServices.MemoryMarshal.TryGetArray(utf8, out ArraySegment<byte> segment))
        {
            throw new InvalidOperationException("catalogue bytes are not an array");
        }

        return new Range(segment.Offset, segment.Count);
    }

    /// <summary>
    /// Hides System.Range inside this class: the second number is a length, not an end, so (40, 5)
    /// covers bytes 40 to 44.
    /// </summary>
    private readonly record struct Range(int Start, int Length);

    private readonly record struct Bundle(int Id, Range Name, Range Md5, long Size, int Ver, string? Sort, FlexVector Depends);

    private readonly record struct Asset(Range Key, AssetData Data);

    private readonly record struct Patch(Range Name, Range Md5, long Size);
}
