using System;
using Orv.FlexBuffers;

namespace OrvAsset;

public sealed partial class AssetBundleDataReader
{
    // Field numbers: the positions of the names in the tables below.
    private const int BundleId = 0;
    private const int BundleName = 1;
    private const int BundleMd5 = 2;
    private const int BundleSize = 3;
    private const int BundleVer = 4;
    private const int BundleSort = 5;
    private const int BundleDepends = 6;
    private const int AssetBundleId = 0;
    private const int AssetKey = 1;
    private const int AssetChangeType = 2;
    private const int PatchName = 0;
    private const int PatchMd5 = 1;
    private const int PatchSize = 2;

    private static readonly byte[][] s_bundleFields =
    {
        CatalogueKeys.IdUtf8, CatalogueKeys.NameUtf8, CatalogueKeys.Md5Utf8, CatalogueKeys.SizeUtf8, CatalogueKeys.VerUtf8,
        CatalogueKeys.SortUtf8, CatalogueKeys.DependsUtf8,
    };

    private static readonly byte[][] s_assetFields = { CatalogueKeys.BundleIdUtf8, CatalogueKeys.KeyUtf8, CatalogueKeys.ChangeTypeUtf8 };

    private static readonly byte[][] s_patchFields = { CatalogueKeys.NameUtf8, CatalogueKeys.Md5Utf8, CatalogueKeys.SizeUtf8 };

    /// <summary>Parses one catalogue and merges it into the tables.</summary>
    /// <param name="bytes">The catalogue: a FlexBuffers document whose root map holds <c>bundleList</c>,
    /// <c>assetList</c> and <c>patches</c>. Bundle records keep views into this array, so it must not be changed
    /// afterwards.</param>
    /// <remarks>
    /// Reads the bundles, then the asset paths, then the patches; each entry is read whole before it enters the tables.
    /// A key already present takes the new value in its old place; new keys go to the end; nothing is removed. On an
    /// error the entries entered before it stay and the rest of the catalogue is not read. A null root adds nothing.
    /// </remarks>
    /// <exception cref="ArgumentNullException"><paramref name="bytes"/> is null.</exception>
    /// <exception cref="CatalogueException">The bytes are shorter than 3 bytes or malformed, the root is neither a map nor
    /// null, a list, entry or field has the wrong kind (a present null value included), or a bundle or patch lacks
    /// <c>name</c> or an asset lacks <c>key</c>.</exception>
    public void Init(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 3)
        {
            CatalogueThrowHelper.ThrowTooShort(bytes.Length);
        }

        string? list = null;
        int index = -1;
        try
        {
            // One span for the whole read: taking it again for every field costs more than reading the field.
            var reader = new FlexSpanReader(bytes);
            FlexReference root = reader.Root;
            if (root.IsNull)
            {
                return;
            }

            if (!reader.TryGetMap(root, out FlexMap rootMap))
            {
                CatalogueThrowHelper.ThrowWrongKind(null, -1, "root", "a map or null", root);
            }

            // The asset list is looked up first but read after the bundles, so a failure among the bundles leaves no
            // asset path and no patch of this catalogue.
            FlexVector assets = ReadList(reader, rootMap, CatalogueKeys.AssetListUtf8, CatalogueKeys.AssetList);
            FlexVector bundles = ReadList(reader, rootMap, CatalogueKeys.BundleListUtf8, CatalogueKeys.BundleList);
            var texts = new CatalogueTexts(bytes.Length);

            list = CatalogueKeys.BundleList;
            Reserve(bytes.Length, bundles.Length, infoMap.Count, bundleIdMap.Count);
            var shape = new EntryShape(s_bundleFields);
            for (index = 0; index < bundles.Length; index++)
            {
                AssetBundleData data = ReadBundle(reader, bundles, index, shape, texts);
                infoMap[data.name] = data;
                bundleIdMap[data.id] = data;
            }

            list = CatalogueKeys.AssetList;
            int wanted = Capacity(bytes.Length, assets.Length, assetIdDic.Count);
            if (wanted > assetIdDic.Capacity)
            {
                assetIdDic.EnsureCapacity(wanted);
            }

            shape = new EntryShape(s_assetFields);
            for (index = 0; index < assets.Length; index++)
            {
                ReadAsset(reader, assets, index, shape, texts, out string key, out AssetData data);
                assetIdDic[key] = data;
            }

            list = null;
            index = -1;
            FlexVector patches = ReadList(reader, rootMap, CatalogueKeys.PatchesUtf8, CatalogueKeys.Patches);
            list = CatalogueKeys.Patches;
            shape = new EntryShape(s_patchFields);
            for (index = 0; index < patches.Length; index++)
            {
                AssetBundleData data = ReadPatch(reader, patches, index, shape, texts);
                patchMap[data.name] = data;
            }
        }
        catch (FlexBufferException e)
        {
            CatalogueThrowHelper.ThrowMalformed(list, index, e);
        }
    }

    // Sizing the tables up front keeps a large catalogue from rehashing as it grows. The length comes from the
    // document, so it is capped by what the bytes could possibly hold.
    private static int Capacity(int byteCount, int listLength, int count) =>
        count + Math.Min(listLength, byteCount / 8);

    private void Reserve(int byteCount, int listLength, int bundleCount, int idCount)
    {
        int wanted = Capacity(byteCount, listLength, bundleCount);
        if (wanted > infoMap.Capacity)
        {
            infoMap.EnsureCapacity(wanted);
        }

        wanted = Capacity(byteCount, listLength, idCount);
        if (wanted > bundleIdMap.Capacity)
        {
            bundleIdMap.EnsureCapacity(wanted);
        }
    }

    private static FlexVector ReadList(in FlexSpanReader reader, in FlexMap root, ReadOnlySpan<byte> key, string name)
    {
        if (!root.TryGetValue(key, out FlexReference value))
        {
            return FlexVector.Empty;
        }

        if (!reader.TryGetVector(value, out FlexVector vector))
        {
            CatalogueThrowHelper.ThrowWrongKind(null, -1, name, "a vector of maps", value);
        }

        return vector;
    }

    private static FlexMap EntryMap(in FlexSpanReader reader, in FlexReference entry, string list, int index)
    {
        if (!reader.TryGetMap(entry, out FlexMap map))
        {
            CatalogueThrowHelper.ThrowWrongKind(list, index, "entry", "a map", entry);
        }

        return map;
    }

    private static AssetBundleData ReadBundle(in FlexSpanReader reader, in FlexVector list, int index, EntryShape shape, CatalogueTexts texts)
    {
        FlexReference entry = reader.ElementAt(list, index);
        FlexMap map = EntryMap(reader, entry, CatalogueKeys.BundleList, index);

        // One pass over the keys finds every field, checking each found value's type byte in key order; the values are
        // then read in the catalogue's field order, which decides which error a broken entry reports.
        FlexReference id = default, name = default, md5 = default, size = default, ver = default, sort = default, depends = default;
        BundleKeys found = BundleKeys.None;
        bool sharesKeys = shape.SharesKeys(map);
        int count = map.Count;
        for (int i = 0; i < count; i++)
        {
            switch (shape.FieldAt(reader, map, i, sharesKeys))
            {
                case BundleId:
                    id = reader.ValueAt(map, i);
                    found |= BundleKeys.Id;
                    break;
                case BundleName:
                    name = reader.ValueAt(map, i);
                    found |= BundleKeys.Name;
                    break;
                case BundleMd5:
                    md5 = reader.ValueAt(map, i);
                    found |= BundleKeys.Md5;
                    break;
                case BundleSize:
                    size = reader.ValueAt(map, i);
                    found |= BundleKeys.Size;
                    break;
                case BundleVer:
                    ver = reader.ValueAt(map, i);
                    found |= BundleKeys.Ver;
                    break;
                case BundleSort:
                    sort = reader.ValueAt(map, i);
                    found |= BundleKeys.Sort;
                    break;
                case BundleDepends:
                    depends = reader.ValueAt(map, i);
                    found |= BundleKeys.Depends;
                    break;
            }
        }

        shape.Remember(map);
        const string List = CatalogueKeys.BundleList;
        var data = new AssetBundleData();
        int bundleId = (found & BundleKeys.Id) != 0 ? Int32Field(reader, id, List, index, CatalogueKeys.Id) : 0;
        data.id = bundleId != 0 ? bundleId : index;
        if ((found & BundleKeys.Name) == 0)
        {
            CatalogueThrowHelper.ThrowMissing(List, index, CatalogueKeys.Name, entry.Position);
        }

        data.name = StringField(reader, name, texts, TextUse.TableKey, List, index, CatalogueKeys.Name);
        data.md5 = (found & BundleKeys.Md5) != 0 ? StringField(reader, md5, texts, TextUse.Plain, List, index, CatalogueKeys.Md5) : null;
        data.size = (found & BundleKeys.Size) != 0 ? Int64Field(reader, size, List, index, CatalogueKeys.Size) : 0;
        data.ver = (found & BundleKeys.Ver) != 0 ? Int32Field(reader, ver, List, index, CatalogueKeys.Ver) : 0;
        data.sortStr = (found & BundleKeys.Sort) != 0 ? StringField(reader, sort, texts, TextUse.FewValues, List, index, CatalogueKeys.Sort) : null;
        if ((found & BundleKeys.Depends) != 0)
        {
            if (!reader.TryGetVector(depends, out FlexVector vector))
            {
                CatalogueThrowHelper.ThrowWrongKind(List, index, CatalogueKeys.Depends, "a vector", depends);
            }

            data.dependencies = vector;
        }

        return data;
    }

    private static void ReadAsset(in FlexSpanReader reader, in FlexVector list, int index, EntryShape shape, CatalogueTexts texts, out string path, out AssetData data)
    {
        FlexReference entry = reader.ElementAt(list, index);
        FlexMap map = EntryMap(reader, entry, CatalogueKeys.AssetList, index);
        FlexReference bundleId = default, key = default, changeType = default;
        bool hasBundleId = false, hasKey = false, hasChangeType = false;
        bool sharesKeys = shape.SharesKeys(map);
        int count = map.Count;
        for (int i = 0; i < count; i++)
        {
            switch (shape.FieldAt(reader, map, i, sharesKeys))
            {
                case AssetBundleId:
                    bundleId = reader.ValueAt(map, i);
                    hasBundleId = true;
                    break;
                case AssetKey:
                    key = reader.ValueAt(map, i);
                    hasKey = true;
                    break;
                case AssetChangeType:
                    changeType = reader.ValueAt(map, i);
                    hasChangeType = true;
                    break;
            }
        }

        shape.Remember(map);
        const string List = CatalogueKeys.AssetList;
        int id = hasBundleId ? Int32Field(reader, bundleId, List, index, CatalogueKeys.BundleId) : 0;
        if (!hasKey)
        {
            CatalogueThrowHelper.ThrowMissing(List, index, CatalogueKeys.Key, entry.Position);
        }

        path = StringField(reader, key, texts, TextUse.TableKey, List, index, CatalogueKeys.Key);
        int change = hasChangeType ? Int32Field(reader, changeType, List, index, CatalogueKeys.ChangeType) : 0;
        data = new AssetData(id, change);
    }

    private static AssetBundleData ReadPatch(in FlexSpanReader reader, in FlexVector list, int index, EntryShape shape, CatalogueTexts texts)
    {
        FlexReference entry = reader.ElementAt(list, index);

        // The record exists before the entry is known to be a map; a failure simply drops it.
        var data = new AssetBundleData();
        FlexMap map = EntryMap(reader, entry, CatalogueKeys.Patches, index);
        FlexReference name = default, md5 = default, size = default;
        bool hasName = false, hasMd5 = false, hasSize = false;
        bool sharesKeys = shape.SharesKeys(map);
        int count = map.Count;
        for (int i = 0; i < count; i++)
        {
            switch (shape.FieldAt(reader, map, i, sharesKeys))
            {
                case PatchName:
                    name = reader.ValueAt(map, i);
                    hasName = true;
                    break;
                case PatchMd5:
                    md5 = reader.ValueAt(map, i);
                    hasMd5 = true;
                    break;
                case PatchSize:
                    size = reader.ValueAt(map, i);
                    hasSize = true;
                    break;
            }
        }

        shape.Remember(map);
        const string List = CatalogueKeys.Patches;
        if (!hasName)
        {
            CatalogueThrowHelper.ThrowMissing(List, index, CatalogueKeys.Name, entry.Position);
        }

        data.name = StringField(reader, name, texts, TextUse.TableKey, List, index, CatalogueKeys.Name);
        data.md5 = hasMd5 ? StringField(reader, md5, texts, TextUse.Plain, List, index, CatalogueKeys.Md5) : null;
        data.size = hasSize ? Int64Field(reader, size, List, index, CatalogueKeys.Size) : 0;
        return data;
    }

    private static long Int64Field(in FlexSpanReader reader, in FlexReference value, string list, int index, string key)
    {
        if (!reader.TryGetInt64(value, out long result))
        {
            CatalogueThrowHelper.ThrowWrongKind(list, index, key, "an integer", value);
        }

        return result;
    }

    // 32-bit fields take the low 32 bits of the 64-bit value as a signed number.
    private static int Int32Field(in FlexSpanReader reader, in FlexReference value, string list, int index, string key) =>
        unchecked((int)Int64Field(reader, value, list, index, key));

    private static string StringField(in FlexSpanReader reader, in FlexReference value, CatalogueTexts texts, TextUse use, string list, int index, string key)
    {
        if (!reader.TryGetUtf8(value, out ReadOnlySpan<byte> utf8, out int position))
        {
            CatalogueThrowHelper.ThrowWrongKind(list, index, key, "a string", value);
        }

        return texts.Get(utf8, position, use, list, index);
    }

    [Flags]
    private enum BundleKeys
    {
        None = 0,
        Id = 1,
        Name = 2,
        Md5 = 4,
        Size = 8,
        Ver = 16,
        Sort = 32,
        Depends = 64,
    }
}
