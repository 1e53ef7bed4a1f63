using System;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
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

    internal static readonly byte[][] BundleFields =
    {
        CatalogueKeys.IdUtf8, CatalogueKeys.NameUtf8, CatalogueKeys.Md5Utf8, CatalogueKeys.SizeUtf8, CatalogueKeys.VerUtf8,
        CatalogueKeys.SortUtf8, CatalogueKeys.DependsUtf8,
    };

    internal static readonly byte[][] AssetFields = { CatalogueKeys.BundleIdUtf8, CatalogueKeys.KeyUtf8, CatalogueKeys.ChangeTypeUtf8 };

    internal static readonly byte[][] PatchFields = { CatalogueKeys.NameUtf8, CatalogueKeys.Md5Utf8, CatalogueKeys.SizeUtf8 };

    /// <summary>Parses one catalogue and merges it into the tables.</summary>
    /// <param name="bytes">The catalogue: a FlexBuffers document whose root map holds <c>bundleList</c>,
    /// <c>assetList</c> and <c>patches</c>. Bundle records keep views into this array, so it must not be changed
    /// afterwards.</param>
    /// <remarks>
    /// Reads the bundles, then the asset paths, then the patches; each entry is read whole before it enters the tables.
    /// A key already present takes the new value in its old place; new keys go to the end; nothing is removed. On an
    /// error the entries entered before it stay and the rest of the catalogue is not read. A null root adds nothing.
    /// In a long catalogue one pool thread reads entries ahead while the calling thread, the only one that touches the
    /// tables, enters them in catalogue order; the result and the error are those of a read on one thread. After a
    /// failure a helper may still finish the run of entries in hand, reading the bytes only, and then drops it.
    /// </remarks>
    /// <exception cref="ArgumentNullException"><paramref name="bytes"/> is null.</exception>
    /// <exception cref="CatalogueException">The bytes are shorter than 3 bytes or malformed, the root is neither a map nor
    /// null, a list, entry or field has the wrong kind (a present null value included), a bundle or patch lacks
    /// <c>name</c> or an asset lacks <c>key</c>, or the texts read (each decoded text once, each table key once more)
    /// pass four times the catalogue's length plus 64 KiB, which only shared or overlapping strings can make.</exception>
    public void Init(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 3)
        {
            ThrowHelper.ThrowTooShort(bytes.Length);
        }

        string? list = null;
        int index = -1;
        CatalogueReadAhead? ahead = null;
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
                ThrowHelper.ThrowWrongKind(null, -1, "root", "a map or null", root);
            }

            // The asset list is looked up first but read after the bundles, so a failure among the bundles leaves no
            // asset path and no patch of this catalogue.
            FlexVector assets = ReadList(reader, rootMap, CatalogueKeys.AssetListUtf8, CatalogueKeys.AssetList);
            FlexVector bundles = ReadList(reader, rootMap, CatalogueKeys.BundleListUtf8, CatalogueKeys.BundleList);

            // Pool threads read entries ahead while this thread fills the tables; short catalogues are not worth it.
            int threads = (long)bundles.Length + assets.Length >= 4L * RunLength ? ReadThreads : 0;
            var budget = new TextBudget(bytes.Length);
            ahead = new CatalogueReadAhead(bytes, bundles, assets, RunLength, threads, budget);
            ahead.Start();
            var mine = new ReaderState();

            list = CatalogueKeys.BundleList;
            Reserve(bytes.Length, bundles.Length, infoMap.Count, bundleIdMap.Count);
            for (int run = 0; run < ahead.BundleRuns; run++)
            {
                EntryBatch batch = ahead.Take(run, mine);
                int first = ahead.FirstEntry(run);
                int charge = 0;
                for (int k = 0; k < batch.Count; k++)
                {
                    index = first + k;
                    charge = budget.Replay(batch.Charges, charge, k, list, index);
                    AssetBundleData data = batch.Bundles[k];
                    infoMap[data.name] = data;
                    bundleIdMap[data.id] = data;
                }

                Fail(batch, budget, charge, list, first, ref index);
                ahead.Release(run);
            }

            list = CatalogueKeys.AssetList;
            index = -1;
            int wanted = Capacity(bytes.Length, assets.Length, assetIdDic.Count);
            if (wanted > assetIdDic.Capacity)
            {
                assetIdDic.EnsureCapacity(wanted);
            }

            for (int run = ahead.BundleRuns; run < ahead.AllRuns; run++)
            {
                EntryBatch batch = ahead.Take(run, mine);
                int first = ahead.FirstEntry(run);
                int charge = 0;
                for (int k = 0; k < batch.Count; k++)
                {
                    index = first + k;
                    charge = budget.Replay(batch.Charges, charge, k, list, index);
                    assetIdDic[batch.Keys[k]] = batch.Assets[k];
                }

                Fail(batch, budget, charge, list, first, ref index);
                ahead.Release(run);
            }

            ahead.Stop();
            list = null;
            index = -1;
            FlexVector patches = ReadList(reader, rootMap, CatalogueKeys.PatchesUtf8, CatalogueKeys.Patches);
            list = CatalogueKeys.Patches;
            var charges = new TextCharges(1);
            mine.Texts.Charges = charges;
            mine.Texts.BeginRun();
            for (index = 0; index < patches.Length; index++)
            {
                charges.Clear(budget.Remaining);
                AssetBundleData? data = null;
                Exception? error = null;
                try
                {
                    data = ReadPatch(reader, patches, index, mine.PatchShape, mine.Texts);
                }
                catch (Exception e) when (e is FlexBufferException or CatalogueException or ReadStop)
                {
                    error = e;
                }

                charges.EndEntry(0);
                budget.Replay(charges, 0, 0, list, index);
                StopIfSpent(error, budget, list, index, charges);
                if (error is not null)
                {
                    ExceptionDispatchInfo.Throw(error);
                }

                patchMap[data!.name] = data;
            }
        }
        catch (FlexBufferException e)
        {
            ThrowHelper.ThrowMalformed(list, index, e);
        }
        finally
        {
            ahead?.Stop();
        }
    }

    /// <summary>How many pool threads read entries ahead of the table filling in a long catalogue.</summary>
    internal int ReadThreads { get; set; } = DefaultReadThreads;

    /// <summary>How many consecutive entries one thread reads at a time.</summary>
    internal int RunLength { get; set; } = 2048;

    // One helper: the calling thread, filling the tables, is then the bottleneck, and more helpers only make it read
    // more of what they produced from other cores' caches (measured on 4 and 15 cores: no gain past one).
    private static int DefaultReadThreads => Environment.ProcessorCount > 1 ? 1 : 0;

    // Raises the failure a run stopped at, after charging the texts the failing entry read before it.
    private static void Fail(EntryBatch batch, TextBudget budget, int charge, string list, int first, ref int index)
    {
        if (batch.Error is not { } error)
        {
            return;
        }

        index = first + batch.Count;
        budget.Replay(batch.Charges, charge, batch.Count, list, index);
        StopIfSpent(error, budget, list, index, batch.Charges);
        ExceptionDispatchInfo.Throw(error);
    }

    // A run stops on its text limit only where the replay must fail, so the replay has raised the budget's error by now;
    // should it not have, the budget's error is still the one to raise, never the internal stop.
    private static void StopIfSpent(Exception? error, TextBudget budget, string list, int index, TextCharges charges)
    {
        if (error is ReadStop)
        {
            ThrowHelper.ThrowTextBudget(list, index, budget.Limit, charges.Count > 0 ? charges.PositionAt(charges.Count - 1) : -1);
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
            ThrowHelper.ThrowWrongKind(null, -1, name, "a vector of maps", value);
        }

        return vector;
    }

    private static FlexMap EntryMap(in FlexSpanReader reader, in FlexReference entry, string list, int index)
    {
        if (!reader.TryGetMap(entry, out FlexMap map))
        {
            ThrowHelper.ThrowWrongKind(list, index, "entry", "a map", entry);
        }

        return map;
    }

    internal static AssetBundleData ReadBundle(in FlexSpanReader reader, in FlexVector list, int index, EntryShape shape, CatalogueTexts texts)
    {
        FlexReference entry = reader.ElementAt(list, index);
        FlexMap map = EntryMap(reader, entry, CatalogueKeys.BundleList, index);

        // One pass over the keys finds every field, checking each found value's type byte in key order; the values are
        // then read in the catalogue's field order, which decides which error a broken entry reports.
        var values = new EntryValues();
        int found = FindFields(reader, map, shape, values);
        const string List = CatalogueKeys.BundleList;
        var data = new AssetBundleData();
        int bundleId = Has(found, BundleId) ? Int32Field(reader, values[BundleId], List, index, CatalogueKeys.Id) : 0;
        data.id = bundleId != 0 ? bundleId : index;
        ReadNameMd5Size(reader, values, found, BundleName, texts, List, index, entry, data);
        data.ver = Has(found, BundleVer) ? Int32Field(reader, values[BundleVer], List, index, CatalogueKeys.Ver) : 0;
        data.sortStr = Has(found, BundleSort) ? StringField(reader, values[BundleSort], texts, TextUse.FewValues, List, index, CatalogueKeys.Sort) : null;
        if (Has(found, BundleDepends))
        {
            FlexReference depends = values[BundleDepends];
            if (!reader.TryGetVector(depends, out FlexVector vector))
            {
                ThrowHelper.ThrowWrongKind(List, index, CatalogueKeys.Depends, "a vector", depends);
            }

            data.dependencies = vector;
        }

        return data;
    }

    internal static void ReadAsset(in FlexSpanReader reader, in FlexVector list, int index, EntryShape shape, CatalogueTexts texts, out string path, out AssetData data)
    {
        FlexReference entry = reader.ElementAt(list, index);
        FlexMap map = EntryMap(reader, entry, CatalogueKeys.AssetList, index);
        var values = new EntryValues();
        int found = FindFields(reader, map, shape, values);
        const string List = CatalogueKeys.AssetList;
        int id = Has(found, AssetBundleId) ? Int32Field(reader, values[AssetBundleId], List, index, CatalogueKeys.BundleId) : 0;
        if (!Has(found, AssetKey))
        {
            ThrowHelper.ThrowMissing(List, index, CatalogueKeys.Key, entry.Position);
        }

        path = StringField(reader, values[AssetKey], texts, TextUse.TableKey, List, index, CatalogueKeys.Key);
        int change = Has(found, AssetChangeType) ? Int32Field(reader, values[AssetChangeType], List, index, CatalogueKeys.ChangeType) : 0;
        data = new AssetData(id, change);
    }

    internal static AssetBundleData ReadPatch(in FlexSpanReader reader, in FlexVector list, int index, EntryShape shape, CatalogueTexts texts)
    {
        FlexReference entry = reader.ElementAt(list, index);

        // The record exists before the entry is known to be a map; a failure simply drops it.
        var data = new AssetBundleData();
        FlexMap map = EntryMap(reader, entry, CatalogueKeys.Patches, index);
        var values = new EntryValues();
        int found = FindFields(reader, map, shape, values);
        ReadNameMd5Size(reader, values, found, PatchName, texts, CatalogueKeys.Patches, index, entry, data);
        return data;
    }

    // The value of each field the map holds, by field number, and a mask with bit n set where field n was found; a
    // key met twice keeps its last value. Every slot goes through the shape, which then remembers the map's keys.
    private static int FindFields(in FlexSpanReader reader, in FlexMap map, EntryShape shape, Span<FlexReference> values)
    {
        int found = 0;
        bool sharesKeys = shape.SharesKeys(map);
        int count = map.Count;
        for (int i = 0; i < count; i++)
        {
            int field = shape.FieldAt(reader, map, i, sharesKeys);
            if ((uint)field < (uint)values.Length)
            {
                values[field] = reader.ValueAt(map, i);
                found |= 1 << field;
            }
        }

        shape.Remember(map);
        return found;
    }

    private static bool Has(int found, int field) => (found & (1 << field)) != 0;

    // Bundles and patches share these three fields, numbered from name on in that order: a required name, then the
    // optional md5 and size.
    private static void ReadNameMd5Size(
        in FlexSpanReader reader, ReadOnlySpan<FlexReference> values, int found, int nameField, CatalogueTexts texts, string list, int index,
        in FlexReference entry, AssetBundleData data)
    {
        int md5Field = nameField + 1, sizeField = nameField + 2;
        if (!Has(found, nameField))
        {
            ThrowHelper.ThrowMissing(list, index, CatalogueKeys.Name, entry.Position);
        }

        data.name = StringField(reader, values[nameField], texts, TextUse.TableKey, list, index, CatalogueKeys.Name);
        data.md5 = Has(found, md5Field) ? StringField(reader, values[md5Field], texts, TextUse.Plain, list, index, CatalogueKeys.Md5) : null;
        data.size = Has(found, sizeField) ? Int64Field(reader, values[sizeField], list, index, CatalogueKeys.Size) : 0;
    }

    private static long Int64Field(in FlexSpanReader reader, in FlexReference value, string list, int index, string key)
    {
        if (!reader.TryGetInt64(value, out long result))
        {
            ThrowHelper.ThrowWrongKind(list, index, key, "an integer", value);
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
            ThrowHelper.ThrowWrongKind(list, index, key, "a string", value);
        }

        return texts.Get(utf8, position, use);
    }

    // Room for the fields of the widest entry kind, the bundle.
    [InlineArray(7)]
    private struct EntryValues
    {
        private FlexReference _first;
    }
}
