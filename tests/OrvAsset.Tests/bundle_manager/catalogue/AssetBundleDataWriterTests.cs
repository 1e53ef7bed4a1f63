/*
 * Writes catalogues with AssetBundleDataWriter and reads them back with AssetBundleDataReader, so
 * the two have to agree on layout, order and defaults. Entries of the three kinds are added in
 * mixed order, then ToBytes produces the bytes that Init takes in.
 */
using System;
using System.Linq;

namespace OrvAsset.Tests.bundle_manager.catalogue;

public sealed class AssetBundleDataWriterTests
{
    /// <summary>
    /// The rows cover values that are easily lost on the way: null against empty strings, negative
    /// ids, a size beyond 32 bits, an empty dependency list and a dependency id beyond 16 bits.
    /// </summary>
    [Theory]
    [InlineData(7, "ui/main", "0123456789abcdef0123456789abcdef", 123_456L, 3, "s1", new[] { 2, 9, 300 })]
    [InlineData(1, "a", null, 0L, 0, null, new int[0])]
    [InlineData(-5, "neg/id", "", 5_000_000_000L, -1, "", new[] { -2 })]
    [InlineData(0, "zero/id", "m", 1L, 1, null, new[] { 70_000 })]
    public void ToBytes_ThenInit_ReadsBackEveryField(int id, string name, string? md5, long size, int ver, string? sort, int[] depends)
    {
        var writer = new AssetBundleDataWriter();

        // Lists keep their own order whatever the order of the calls.
        writer.AddAsset("Assets/first.prefab", id, ResChangeType.MESH_PREFAB);
        writer.AddPatch("p_first.zip", md5, size);
        // This entry takes position 0, which puts the bundle under test at position 1.
        writer.AddBundle(100, "first", "f", 1, 1, "s", [1]);
        writer.AddBundle(id, name, md5, size, ver, sort, depends);
        writer.AddAsset("Assets/second.prefab", 100, ResChangeType.NONE);
        writer.AddPatch(name, md5, size);

        var reader = new AssetBundleDataReader();
        reader.Init(writer.ToBytes());

        Assert.Equal(new[] { "first", name }, reader.GetResDic().Keys.ToArray());
        AssetBundleData data = reader.GetResDic()[name];
        // An id of 0 is read as no id and replaced by the list position, here 1.
        int expectedId = id != 0 ? id : 1;
        Assert.Equal((expectedId, name, md5, size, ver, sort), (data.id, data.name, data.md5, data.size, data.ver, data.sortStr));
        Assert.Equal(depends, Enumerable.Range(0, data.dependencies.Length).Select(data.GetDependencyId).ToArray());
        // The name table and the id table must share one record object, not hold equal copies.
        Assert.Same(data, reader.GetAssetBundleDataByBundleId(expectedId, null));

        // The asset keeps the bundle id as written, even 0; the position rule applies to bundles
        // only.
        Assert.Equal(new AssetData(id, ResChangeType.MESH_PREFAB), reader.GetAssetData("Assets/first.prefab"));
        Assert.Equal(new AssetData(100, ResChangeType.NONE), reader.GetAssetData("Assets/second.prefab"));

        Assert.Equal(new[] { "p_first.zip", name }, reader.GetPatchDic().Keys.ToArray());
        // The patch has the same name as the bundle, which shows that the tables are separate.
        // Patches carry no id or dependencies, so those read as 0 and empty.
        AssetBundleData patch = reader.GetPatchDic()[name];
        Assert.Equal((md5, size, 0, 0), (patch.md5, patch.size, patch.id, patch.dependencies.Length));
    }

    [Fact]
    public void ToBytes_NoEntries_ReadsAsEmptyTables()
    {
        var reader = new AssetBundleDataReader();
        reader.Init(new AssetBundleDataWriter().ToBytes());
        Assert.Empty(reader.GetResDic());
        Assert.Empty(reader.GetPatchDic());
        Assert.Null(reader.GetAssetPathById(0));
    }

    /// <summary>
    /// The null name is refused by AddBundle itself, before ToBytes is called.
    /// </summary>
    [Fact]
    public void AddBundle_NullName_Throws() =>
        Assert.Throws<ArgumentNullException>(() => new AssetBundleDataWriter().AddBundle(1, null!, null, 0, 0, null, default));
}
