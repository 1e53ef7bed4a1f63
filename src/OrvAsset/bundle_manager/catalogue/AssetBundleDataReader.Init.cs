using System;
using System.Text;
using Orv.FlexBuffers;

namespace OrvAsset;

public sealed partial class AssetBundleDataReader
{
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
            FlexReference root = FlexBuffer.GetRoot(bytes);
            if (root.IsNull)
            {
                return;
            }

            if (!root.TryGetMap(out FlexMap rootMap))
            {
                CatalogueThrowHelper.ThrowWrongKind(null, -1, "root", "a map or null", root);
            }

            // The asset list is looked up first but read after the bundles, so a failure among the bundles leaves no
            // asset path and no patch of this catalogue.
            FlexVector assets = ReadList(rootMap, CatalogueKeys.AssetListUtf8, CatalogueKeys.AssetList);
            FlexVector bundles = ReadList(rootMap, CatalogueKeys.BundleListUtf8, CatalogueKeys.BundleList);

            list = CatalogueKeys.BundleList;
            Reserve(bytes.Length, bundles.Length, infoMap.Count, bundleIdMap.Count);
            for (index = 0; index < bundles.Length; index++)
            {
                AssetBundleData data = ReadBundle(bundles[index], index);
                infoMap[data.name] = data;
                bundleIdMap[data.id] = data;
            }

            list = CatalogueKeys.AssetList;
            int wanted = Capacity(bytes.Length, assets.Length, assetIdDic.Count);
            if (wanted > assetIdDic.Capacity)
            {
                assetIdDic.EnsureCapacity(wanted);
            }

            for (index = 0; index < assets.Length; index++)
            {
                ReadAsset(assets[index], index, out string key, out AssetData data);
                assetIdDic[key] = data;
            }

            list = null;
            index = -1;
            FlexVector patches = ReadList(rootMap, CatalogueKeys.PatchesUtf8, CatalogueKeys.Patches);
            list = CatalogueKeys.Patches;
            for (index = 0; index < patches.Length; index++)
            {
                AssetBundleData data = ReadPatch(patches[index], index);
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

    private static FlexVector ReadList(FlexMap root, ReadOnlySpan<byte> key, string name)
    {
        if (!root.TryGetValue(key, out FlexReference value))
        {
            return FlexVector.Empty;
        }

        if (!value.TryGetVector(out FlexVector vector))
        {
            CatalogueThrowHelper.ThrowWrongKind(null, -1, name, "a vector of maps", value);
        }

        return vector;
    }

    private static FlexMap EntryMap(FlexReference entry, string list, int index)
    {
        if (!entry.TryGetMap(out FlexMap map))
        {
            CatalogueThrowHelper.ThrowWrongKind(list, index, "entry", "a map", entry);
        }

        return map;
    }

    private static AssetBundleData ReadBundle(FlexReference entry, int index)
    {
        FlexMap map = EntryMap(entry, CatalogueKeys.BundleList, index);

        // One pass over the keys finds every field; the values are then read in the catalogue's field order, which
        // decides which error a broken entry reports.
        FlexReference id = default, name = default, md5 = default, size = default, ver = default, sort = default, depends = default;
        BundleKeys found = BundleKeys.None;
        for (int i = 0; i < map.Count; i++)
        {
            ReadOnlySpan<byte> key = map.KeySpanAt(i);
            if (key.SequenceEqual(CatalogueKeys.IdUtf8))
            {
                id = map.ValueAt(i);
                found |= BundleKeys.Id;
            }
            else if (key.SequenceEqual(CatalogueKeys.NameUtf8))
            {
                name = map.ValueAt(i);
                found |= BundleKeys.Name;
            }
            else if (key.SequenceEqual(CatalogueKeys.Md5Utf8))
            {
                md5 = map.ValueAt(i);
                found |= BundleKeys.Md5;
            }
            else if (key.SequenceEqual(CatalogueKeys.SizeUtf8))
            {
                size = map.ValueAt(i);
                found |= BundleKeys.Size;
            }
            else if (key.SequenceEqual(CatalogueKeys.VerUtf8))
            {
                ver = map.ValueAt(i);
                found |= BundleKeys.Ver;
            }
            else if (key.SequenceEqual(CatalogueKeys.SortUtf8))
            {
                sort = map.ValueAt(i);
                found |= BundleKeys.Sort;
            }
            else if (key.SequenceEqual(CatalogueKeys.DependsUtf8))
            {
                depends = map.ValueAt(i);
                found |= BundleKeys.Depends;
            }
        }

        var data = new AssetBundleData();
        int bundleId = (found & BundleKeys.Id) != 0 ? Int32Field(id, CatalogueKeys.BundleList, index, CatalogueKeys.Id) : 0;
        data.id = bundleId != 0 ? bundleId : index;
        if ((found & BundleKeys.Name) == 0)
        {
            CatalogueThrowHelper.ThrowMissing(CatalogueKeys.BundleList, index, CatalogueKeys.Name, entry.Position);
        }

        data.name = StringField(name, CatalogueKeys.BundleList, index, CatalogueKeys.Name);
        data.md5 = (found & BundleKeys.Md5) != 0 ? StringField(md5, CatalogueKeys.BundleList, index, CatalogueKeys.Md5) : null;
        data.size = (found & BundleKeys.Size) != 0 ? Int64Field(size, CatalogueKeys.BundleList, index, CatalogueKeys.Size) : 0;
        data.ver = (found & BundleKeys.Ver) != 0 ? Int32Field(ver, CatalogueKeys.BundleList, index, CatalogueKeys.Ver) : 0;
        data.sortStr = (found & BundleKeys.Sort) != 0 ? StringField(sort, CatalogueKeys.BundleList, index, CatalogueKeys.Sort) : null;
        if ((found & BundleKeys.Depends) != 0)
        {
            if (!depends.TryGetVector(out FlexVector vector))
            {
                CatalogueThrowHelper.ThrowWrongKind(CatalogueKeys.BundleList, index, CatalogueKeys.Depends, "a vector", depends);
            }

            data.dependencies = vector;
        }

        return data;
    }

    private static void ReadAsset(FlexReference entry, int index, out string path, out AssetData data)
    {
        FlexMap map = EntryMap(entry, CatalogueKeys.AssetList, index);
        FlexReference bundleId = default, key = default, changeType = default;
        bool hasBundleId = false, hasKey = false, hasChangeType = false;
        for (int i = 0; i < map.Count; i++)
        {
            ReadOnlySpan<byte> k = map.KeySpanAt(i);
            if (k.SequenceEqual(CatalogueKeys.BundleIdUtf8))
            {
                bundleId = map.ValueAt(i);
                hasBundleId = true;
            }
            else if (k.SequenceEqual(CatalogueKeys.KeyUtf8))
            {
                key = map.ValueAt(i);
                hasKey = true;
            }
            else if (k.SequenceEqual(CatalogueKeys.ChangeTypeUtf8))
            {
                changeType = map.ValueAt(i);
                hasChangeType = true;
            }
        }

        int id = hasBundleId ? Int32Field(bundleId, CatalogueKeys.AssetList, index, CatalogueKeys.BundleId) : 0;
        if (!hasKey)
        {
            CatalogueThrowHelper.ThrowMissing(CatalogueKeys.AssetList, index, CatalogueKeys.Key, entry.Position);
        }

        path = StringField(key, CatalogueKeys.AssetList, index, CatalogueKeys.Key);
        int change = hasChangeType ? Int32Field(changeType, CatalogueKeys.AssetList, index, CatalogueKeys.ChangeType) : 0;
        data = new AssetData(id, change);
    }

    private static AssetBundleData ReadPatch(FlexReference entry, int index)
    {
        // The record exists before the entry is known to be a map; a failure simply drops it.
        var data = new AssetBundleData();
        FlexMap map = EntryMap(entry, CatalogueKeys.Patches, index);
        FlexReference name = default, md5 = default, size = default;
        bool hasName = false, hasMd5 = false, hasSize = false;
        for (int i = 0; i < map.Count; i++)
        {
            ReadOnlySpan<byte> k = map.KeySpanAt(i);
            if (k.SequenceEqual(CatalogueKeys.NameUtf8))
            {
                name = map.ValueAt(i);
                hasName = true;
            }
            else if (k.SequenceEqual(CatalogueKeys.Md5Utf8))
            {
                md5 = map.ValueAt(i);
                hasMd5 = true;
            }
            else if (k.SequenceEqual(CatalogueKeys.SizeUtf8))
            {
                size = map.ValueAt(i);
                hasSize = true;
            }
        }

        if (!hasName)
        {
            CatalogueThrowHelper.ThrowMissing(CatalogueKeys.Patches, index, CatalogueKeys.Name, entry.Position);
        }

        data.name = StringField(name, CatalogueKeys.Patches, index, CatalogueKeys.Name);
        data.md5 = hasMd5 ? StringField(md5, CatalogueKeys.Patches, index, CatalogueKeys.Md5) : null;
        data.size = hasSize ? Int64Field(size, CatalogueKeys.Patches, index, CatalogueKeys.Size) : 0;
        return data;
    }

    private static long Int64Field(FlexReference value, string list, int index, string key)
    {
        if (!value.TryGetInt64(out long result))
        {
            CatalogueThrowHelper.ThrowWrongKind(list, index, key, "an integer", value);
        }

        return result;
    }

    // 32-bit fields take the low 32 bits of the 64-bit value as a signed number.
    private static int Int32Field(FlexReference value, string list, int index, string key) =>
        unchecked((int)Int64Field(value, list, index, key));

    private static string StringField(FlexReference value, string list, int index, string key)
    {
        if (!value.TryGetUtf8(out ReadOnlyMemory<byte> utf8))
        {
            CatalogueThrowHelper.ThrowWrongKind(list, index, key, "a string", value);
        }

        return Encoding.UTF8.GetString(utf8.Span);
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
