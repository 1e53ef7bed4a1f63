/*
 * Reads catalogue files from a shared folder and compares the reader's tables with ones derived
 * separately from the JSON file beside each. s_vectors finds the folder, Expected.From turns the
 * JSON into ordered tables of Row, and Row.Of brings the reader's records into the same shape.
 * Files named as broken or over a limit must be refused, and one catalogue is also checked against
 * literal values.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;

namespace OrvAsset.Tests.bundle_manager.catalogue;

/// <summary>The catalogue-shaped shared vectors, written by an independent FlexBuffers implementation, read by the
/// catalogue reader and compared with tables worked out from their expected JSON.</summary>
public sealed class SharedCatalogueVectorTests
{
    /// <summary>
    /// Walks up from the test binaries to the folder holding OrvAsset.sln; the vectors lie in a
    /// sibling of that folder. Lazy also caches an exception from this function, so a failed search
    /// fails each later use the same way.
    /// </summary>
    private static readonly Lazy<string> s_vectors = new(() =>
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "OrvAsset.sln")))
            {
                return Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "flexbuffers", "vectors"));
            }
        }

        throw new InvalidOperationException("no folder holding OrvAsset.sln above the test binaries");
    });

    /// <summary>
    /// These names are listed by hand, so a new catalogue vector is not tested until it is added
    /// here, whereas refused ones are found by their prefix.
    /// </summary>
    public static TheoryData<string> CatalogueVectors() => new()
    {
        "catalogue-small", "catalogue-medium", "catalogue-empty-lists", "catalogue-bundles-only", "catalogue-extra-keys", "catalogue-empty-root-map",
    };

    public static TheoryData<string> RefusedVectors()
    {
        var data = new TheoryData<string>();
        // Directory.GetFiles promises no order, so sorting keeps the list of cases the same on
        // each machine.
        foreach (string f in Directory.GetFiles(Path.Combine(s_vectors.Value, "out"), "*.flex").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(f);
            if (name.StartsWith("broken-", StringComparison.Ordinal) || name.StartsWith("limit-", StringComparison.Ordinal))
            {
                data.Add(name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CatalogueVectors))]
    public void Init_SharedCatalogue_FillsTablesAsItsJsonSays(string name)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(s_vectors.Value, "out", name + ".flex"));
        using JsonDocument json = JsonDocument.Parse(File.ReadAllText(Path.Combine(s_vectors.Value, "out", name + ".json")));
        Expected expected = Expected.From(json.RootElement);

        var reader = new AssetBundleDataReader();
        reader.Init(bytes);

        // The comparison covers order as well as content, since both key collections are compared
        // as sequences.
        Assert.Equal(expected.Bundles.Keys, reader.GetResDic().Keys);
        foreach ((string bundle, Row row) in expected.Bundles)
        {
            AssetBundleData data = reader.GetResDic()[bundle];
            // A record compares array members by reference, so equal ids in different arrays would
            // count as unequal. Both sides get the shared Array.Empty instance here, and the ids
            // are compared by value on the next line.
            Assert.Equal(row with { Deps = Array.Empty<int>() }, Row.Of(data));
            Assert.Equal(row.Deps, Enumerable.Range(0, data.dependencies.Length).Select(data.GetDependencyId).ToArray());
        }

        // Looked up through the id table, where a later bundle with the same id has replaced the
        // earlier one. The null name rules out the fallback by asset path.
        foreach ((int id, Row row) in expected.Ids)
        {
            Assert.Equal(row with { Deps = Array.Empty<int>() }, Row.Of(reader.GetAssetBundleDataByBundleId(id, null)!));
        }

        foreach ((string path, AssetData data) in expected.Assets)
        {
            Assert.Equal(data, reader.GetAssetData(path));
        }

        if (expected.Assets.Count > 0)
        {
            // Several assets may share the last asset's bundle id, and the reader must then return
            // the earliest path. Last would throw on an empty table, hence the guard.
            int someId = expected.Assets.Last().Value.id;
            Assert.Equal(expected.Assets.First(a => a.Value.id == someId).Key, reader.GetAssetPathById(someId));
        }

        Assert.Equal(expected.Patches.Keys, reader.GetPatchDic().Keys);
        foreach ((string patch, Row row) in expected.Patches)
        {
            Assert.Equal(row with { Deps = Array.Empty<int>() }, Row.Of(reader.GetPatchDic()[patch]));
        }
    }

    /// <summary>
    /// Literal values catch a mistake that the reader and Expected might have in common.
    /// </summary>
    [Fact]
    public void Init_CatalogueSmall_HandPickedValues()
    {
        var reader = new AssetBundleDataReader();
        reader.Init(File.ReadAllBytes(Path.Combine(s_vectors.Value, "out", "catalogue-small.flex")));

        Assert.Equal(new[] { "base/shaders.bundle", "ui/common.bundle", "ui/main.bundle", "场景/森林.bundle", "fx/😀.bundle" }, reader.GetResDic().Keys);
        Assert.Equal(1, reader.GetResDic()["ui/common.bundle"].id);
        Assert.Equal(5, reader.GetResDic()["ui/common.bundle"].ver);
        // This is 2^32 + 17, which would come back as 17 if sizes were cut to 32 bits.
        Assert.Equal(4294967313L, reader.GetResDic()["ui/common.bundle"].size);
        Assert.Equal("4a8a08f09d37b73795649038408b5f33", reader.GetResDic()["ui/main.bundle"].md5);
        Assert.Equal("92eb5ffee6ae2fec3ad71c777531578f", reader.GetAssetBundleDataByBundleId(7, null)!.md5);
        Assert.Equal(10, reader.GetResDic()["fx/😀.bundle"].id);
        Assert.Equal(new AssetData(9, 0), reader.GetAssetData("Assets/Res/ui/main/bg.png"));
        Assert.Equal(new AssetData(0, 0), reader.GetAssetData("Assets/Res/readme.txt"));
        // Bundle 7 exists, as its md5 above shows, but no asset points at it, so there is no path
        // to return.
        Assert.Null(reader.GetAssetPathById(7));
        Assert.Equal("Assets/Res/场景/森林/树.bin", reader.GetAssetPathById(-3));
        Assert.Equal(8589934592L, reader.GetPatchDic()["patch_002.zip"].size);
    }

    /// <summary>
    /// Assert.Throws wants this exact type, so neither a raw FlexBuffers error nor a derived
    /// exception would pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedVectors))]
    public void Init_BrokenOrOverLimitVector_RaisesCatalogueException(string name)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(s_vectors.Value, "out", name + ".flex"));
        Assert.Throws<CatalogueException>(() => new AssetBundleDataReader().Init(bytes));
    }

    /// <summary>
    /// The record gives value equality over the scalar fields, so one assertion compares a whole
    /// entry.
    /// </summary>
    private sealed record Row(string Name, int Id, string? Md5, long Size, int Ver, string? Sort)
    {
        public int[] Deps { get; init; } = Array.Empty<int>();

        /// <summary>
        /// Leaves Deps at its empty default; callers compare dependency ids separately.
        /// </summary>
        public static Row Of(AssetBundleData d) => new(d.name, d.id, d.md5, d.size, d.ver, d.sortStr);
    }

    // The reading rules applied to the expected JSON, independently of the reader.
    private sealed class Expected
    {
        /// <summary>
        /// Setting an existing key in an OrderedDictionary keeps its position and a new key goes to
        /// the end, the same order rule the reader is held to.
        /// </summary>
        public OrderedDictionary<string, Row> Bundles { get; } = new();

        public OrderedDictionary<int, Row> Ids { get; } = new();

        public OrderedDictionary<string, AssetData> Assets { get; } = new();

        public OrderedDictionary<string, Row> Patches { get; } = new();

        public static Expected From(JsonElement root)
        {
            var e = new Expected();
            // A map is wrapped in an object under "$map". GetProperty throws when it is missing,
            // so a malformed expectation fails the test and does not pass as empty.
            JsonElement map = root.GetProperty("$map");
            int index = 0;
            foreach (JsonElement entry in List(map, "bundleList"))
            {
                JsonElement m = entry.GetProperty("$map");
                int id = (int)Int(m, "id");
                // An id that is absent or 0 becomes the entry's index: the third bundle without an
                // id gets 2. The name is required, while the other fields fall back to 0 or null.
                var row = new Row(m.GetProperty("name").GetString()!, id != 0 ? id : index, Str(m, "md5"), Int(m, "size"), (int)Int(m, "ver"), Str(m, "sort"))
                {
                    Deps = m.TryGetProperty("depends", out JsonElement d) ? Items(d).Select(x => (int)Number(x)).ToArray() : Array.Empty<int>(),
                };
                e.Bundles[row.Name] = row;
                e.Ids[row.Id] = row;
                // Counts all entries, including those with their own id, because the substitute id
                // is the position in the whole list.
                index++;
            }

            foreach (JsonElement entry in List(map, "assetList"))
            {
                JsonElement m = entry.GetProperty("$map");
                e.Assets[m.GetProperty("key").GetString()!] = new AssetData((int)Int(m, "bundleId"), (int)Int(m, "changeType"));
            }

            foreach (JsonElement entry in List(map, "patches"))
            {
                JsonElement m = entry.GetProperty("$map");
                // Only name, md5 and size are taken for a patch; the id, version and sort string
                // stay at 0, 0 and null, as the reader must leave them.
                var row = new Row(m.GetProperty("name").GetString()!, 0, Str(m, "md5"), Int(m, "size"), 0, null);
                e.Patches[row.Name] = row;
            }

            return e;
        }

        /// <summary>
        /// A missing list counts as an empty one, which lets a root map without any of the three
        /// keys give empty tables.
        /// </summary>
        private static IEnumerable<JsonElement> List(JsonElement map, string key) =>
            map.TryGetProperty(key, out JsonElement v) ? Items(v) : Array.Empty<JsonElement>();

        /// <summary>
        /// A vector is either a plain JSON array or an object with its elements under "items". Both
        /// branches end in an array, so the conditional has one type.
        /// </summary>
        private static IEnumerable<JsonElement> Items(JsonElement v) =>
            v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToArray() : v.GetProperty("items").EnumerateArray().ToArray();

        private static long Int(JsonElement m, string key) => m.TryGetProperty(key, out JsonElement v) ? Number(v) : 0;

        /// <summary>
        /// Integers are objects holding their digits as a string under "$int" or "$uint". The
        /// unsigned form is parsed as ulong first, since long.Parse would throw above 2^63 - 1.
        /// </summary>
        private static long Number(JsonElement v) =>
            v.TryGetProperty("$int", out JsonElement i)
                ? long.Parse(i.GetString()!, CultureInfo.InvariantCulture)
                : (long)ulong.Parse(v.GetProperty("$uint").GetString()!, CultureInfo.InvariantCulture);

        /// <summary>
        /// An absent key gives null but an empty string stays empty, so the comparison tells the
        /// two apart.
        /// </summary>
        private static string? Str(JsonElement m, string key) => m.TryGetProperty(key, out JsonElement v) ? v.GetString() : null;
    }
}
