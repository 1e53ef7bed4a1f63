/*
 * Checks lookups in AssetBundleDataReader once catalogues are loaded, and how its tables behave
 * when Init runs again or Clear is called. An asset key leads to an AssetData pair, and the bundle
 * id in that pair leads to the bundle record. GetAssetBundleData first remaps paths containing a
 * configured folder to a fixed asset name, using the settings current at that moment, so tests
 * that reach this step install them with SettingsScope. Later catalogues merge into the same
 * tables, replacing known entries where they stand.
 */
using System;
using System.Linq;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.catalogue;

public sealed class AssetBundleDataReaderLookupTests
{
    /// <summary>
    /// Runs Init once per catalogue on one reader, in the order given, so later ones merge over
    /// earlier ones.
    /// </summary>
    private static AssetBundleDataReader Read(params byte[][] catalogues)
    {
        var reader = new AssetBundleDataReader();
        foreach (byte[] c in catalogues)
        {
            reader.Init(c);
        }

        return reader;
    }

    /// <summary>
    /// Gives each config asset name its own bundle, so the bundle returned tells which remap was
    /// applied. The lower-case config/scene path leads to "plain", which shows whether case is
    /// respected.
    /// </summary>
    private static byte[] ConfigCatalogue() => new CatalogueBuilder()
        .Bundle(1, "cfg_scene").Bundle(2, "cfg_story").Bundle(3, "cfg_dist").Bundle(4, "plain")
        .Asset("config_scene", 1).Asset("config_story", 2).Asset("distribute", 3)
        .Asset("Assets/x.prefab", 4).Asset("config/scene/a.bytes", 4)
        .Build();

    /// <summary>
    /// The folder may stand anywhere in the key, and case matters. When two folders occur, the
    /// order of the checks decides, not their place in the key: scene, then story, then distribute.
    /// "Config/story/Config/scene/x" therefore goes to cfg_scene.
    /// </summary>
    [Theory]
    [InlineData("Config/scene/level1.bytes", "cfg_scene")]
    [InlineData("prefix/Config/scene", "cfg_scene")]
    [InlineData("Config/story/ch1.bytes", "cfg_story")]
    [InlineData("Config/distributeStream/d.bytes", "cfg_dist")]
    [InlineData("Config/story/Config/scene/x", "cfg_scene")]
    [InlineData("Config/distributeStream/Config/story", "cfg_story")]
    [InlineData("config/scene/a.bytes", "plain")]
    [InlineData("Assets/x.prefab", "plain")]
    [InlineData("config_scene", "cfg_scene")]
    [InlineData("Assets/none.prefab", null)]
    public void GetAssetBundleData_WithDefaultSettings_RemapsConfigPaths(string key, string? expectedBundle)
    {
        using SettingsScope scope = SettingsScope.Defaults();
        AssetBundleDataReader reader = Read(ConfigCatalogue());
        Assert.Equal(expectedBundle, reader.GetAssetBundleData(key)?.name);
        Assert.Equal(expectedBundle is not null, reader.IsResExist(key));
    }

    /// <summary>
    /// The replacement name itself contains the story folder. A single remap finds bundle 1,
    /// "inner"; a second pass would turn it into config_story and give bundle 2, "story".
    /// </summary>
    [Fact]
    public void GetAssetBundleData_ReplacementName_IsNotRemappedAgain()
    {
        var settings = new OrvAssetSettings { configSceneName = "Config/story/inner" };
        using var scope = new SettingsScope(settings);
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(1, "inner").Bundle(2, "story").Asset("Config/story/inner", 1).Asset("config_story", 2).Build());
        Assert.Equal("inner", reader.GetAssetBundleData("Config/scene/x")!.name);
    }

    /// <summary>
    /// Every string contains the empty string, so an empty scene path matches any key, and the
    /// scene check comes first.
    /// </summary>
    [Fact]
    public void GetAssetBundleData_EmptyScenePath_RemapsEveryKeyToSceneName()
    {
        using var scope = new SettingsScope(new OrvAssetSettings { configScenePath = string.Empty });
        AssetBundleDataReader reader = Read(ConfigCatalogue());
        Assert.Equal("cfg_scene", reader.GetAssetBundleData("Assets/x.prefab")!.name);
        Assert.Equal("cfg_scene", reader.GetAssetBundleData("anything")!.name);
    }

    /// <summary>
    /// The empty or null key is answered before the settings are looked at, so missing settings
    /// don't matter here. The next test shows that they do for any other key.
    /// </summary>
    [Fact]
    public void GetAssetBundleData_EmptyOrNullKey_GivesNullWithoutSettings()
    {
        using var scope = new SettingsScope(null);
        AssetBundleDataReader reader = Read(ConfigCatalogue());
        Assert.Null(reader.GetAssetBundleData(string.Empty));
        Assert.Null(reader.GetAssetBundleData(null));
        Assert.False(reader.IsResExist(null));
    }

    [Fact]
    public void GetAssetBundleData_NoSettings_ThrowsArgumentException()
    {
        using var scope = new SettingsScope(null);
        AssetBundleDataReader reader = Read(ConfigCatalogue());
        Assert.Throws<ArgumentException>(() => reader.GetAssetBundleData("Assets/x.prefab"));
    }

    [Fact]
    public void GetAssetBundleData_NullConfigPathReached_ThrowsArgumentException_ButUnreachedNullIsFine()
    {
        AssetBundleDataReader reader = Read(ConfigCatalogue());
        // The scene check comes before the story check, so a scene path returns without touching
        // the null. "Assets/x.prefab" doesn't match scene and goes on to the null story path.
        using (new SettingsScope(new OrvAssetSettings { configStoryPath = null! }))
        {
            Assert.Equal("cfg_scene", reader.GetAssetBundleData("Config/scene/a")!.name);
            ArgumentException e = Assert.Throws<ArgumentException>(() => reader.GetAssetBundleData("Assets/x.prefab"));
            Assert.Contains("configStoryPath", e.Message, StringComparison.Ordinal);
        }

        // The same with the last check: a story path returns before it, while an unmatched key
        // reaches the null distribute path.
        using (new SettingsScope(new OrvAssetSettings { configDistributePath = null! }))
        {
            Assert.Equal("cfg_story", reader.GetAssetBundleData("Config/story/a")!.name);
            Assert.Throws<ArgumentException>(() => reader.GetAssetBundleData("Assets/x.prefab"));
        }
    }

    [Fact]
    public void GetAssetBundleData_SettingsReadAtEveryLookup()
    {
        AssetBundleDataReader reader = Read(ConfigCatalogue());
        using (SettingsScope.Defaults())
        {
            Assert.Equal("cfg_scene", reader.GetAssetBundleData("Config/scene/a")!.name);
        }

        // Same reader and same key as above. With the folders changed, the key now matches the
        // story check, so the settings can't have been cached at Init or at the first lookup.
        using (new SettingsScope(new OrvAssetSettings { configScenePath = "Nope/", configStoryPath = "Config/scene" }))
        {
            Assert.Equal("cfg_story", reader.GetAssetBundleData("Config/scene/a")!.name);
        }
    }

    /// <summary>
    /// GetAssetData looks up the path as given. "Config/scene/a" gives the zero pair, though
    /// GetAssetBundleData would remap it and find a bundle. A zero pair means "not listed"; there
    /// is no null to test for.
    /// </summary>
    [Fact]
    public void GetAssetData_UnlistedPath_GivesZeroPair_AndNoRemap()
    {
        using SettingsScope scope = SettingsScope.Defaults();
        AssetBundleDataReader reader = Read(ConfigCatalogue());
        Assert.Equal(new AssetData(0, 0), reader.GetAssetData("Assets/none"));
        Assert.Equal(new AssetData(0, 0), reader.GetAssetData("Config/scene/a"));
        Assert.Equal(new AssetData(1, 0), reader.GetAssetData("config_scene"));
    }

    /// <summary>
    /// Null is an error here, even on an empty reader, while GetAssetBundleData answers null with
    /// null.
    /// </summary>
    [Fact]
    public void GetAssetData_NullPath_ThrowsArgumentNull()
    {
        Assert.Throws<ArgumentNullException>(() => new AssetBundleDataReader().GetAssetData(null!));
    }

    [Fact]
    public void IsAssetBundleExist_NullName_ThrowsArgumentNull()
    {
        Assert.Throws<ArgumentNullException>(() => new AssetBundleDataReader().IsAssetBundleExist(null!));
    }

    [Fact]
    public void IsAssetBundleExist_MatchesBundleNamesExactlyOnly()
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(1, "UI/Main").Asset("asset", 1).Patch("patch").Build());
        Assert.True(reader.IsAssetBundleExist("UI/Main"));
        Assert.False(reader.IsAssetBundleExist("ui/main"));
        Assert.False(reader.IsAssetBundleExist("asset"));
        Assert.False(reader.IsAssetBundleExist("patch"));
    }

    /// <summary>
    /// Init accepts an asset whose bundle id matches no bundle. The pair can still be read, but
    /// IsResExist is false because it depends on the bundle record, not on the asset being listed.
    /// </summary>
    [Fact]
    public void AssetWhoseBundleIdIsUnknown_HasItsPair_ButNoRecord()
    {
        using SettingsScope scope = SettingsScope.Defaults();
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(1, "b").Asset("orphan", 42, 1).Build());
        Assert.Equal(new AssetData(42, 1), reader.GetAssetData("orphan"));
        Assert.Null(reader.GetAssetBundleData("orphan"));
        Assert.False(reader.IsResExist("orphan"));
    }

    /// <summary>
    /// The id decides when it is known, so 4 gives "plain" whatever the name says. For an unknown
    /// id the name is looked up as an asset path, remap included. "plain" gives null because it is
    /// a bundle name and not an asset path.
    /// </summary>
    [Fact]
    public void GetAssetBundleDataByBundleId_UnknownId_FallsBackToNameAsAssetPath()
    {
        using SettingsScope scope = SettingsScope.Defaults();
        AssetBundleDataReader reader = Read(ConfigCatalogue());
        Assert.Equal("plain", reader.GetAssetBundleDataByBundleId(4, "Config/scene/x")!.name);
        Assert.Equal("cfg_scene", reader.GetAssetBundleDataByBundleId(99, "Config/scene/x")!.name);
        Assert.Equal("plain", reader.GetAssetBundleDataByBundleId(99, "Assets/x.prefab")!.name);
        Assert.Null(reader.GetAssetBundleDataByBundleId(99, "plain"));
        Assert.Null(reader.GetAssetBundleDataByBundleId(99, string.Empty));
        Assert.Null(reader.GetAssetBundleDataByBundleId(99, null));
    }

    /// <summary>
    /// The answer is the first asset in table order whose bundle id matches. The merge moves A to
    /// bundle 8, leaving B as the first for 7. After Clear the order comes from the new catalogue,
    /// so C, listed first, wins.
    /// </summary>
    [Fact]
    public void GetAssetPathById_FollowsFirstEntryOrder_ThroughMergeAndClear()
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Asset("A", 7).Asset("B", 7).Asset("C", 7).Build());
        Assert.Equal("A", reader.GetAssetPathById(7));

        reader.Init(new CatalogueBuilder().Asset("A", 8).Build());
        Assert.Equal("B", reader.GetAssetPathById(7));
        Assert.Equal("A", reader.GetAssetPathById(8));

        reader.Clear();
        reader.Init(new CatalogueBuilder().Asset("C", 7).Asset("B", 7).Build());
        Assert.Equal("C", reader.GetAssetPathById(7));
        Assert.Null(reader.GetAssetPathById(8));
    }

    /// <summary>
    /// The second catalogue lists "c" first, yet "a" keeps its place at the front because replacing
    /// a value doesn't move its key. The record is a new object, so code still holding the old one
    /// sees no change.
    /// </summary>
    [Fact]
    public void Merge_KnownNameWithNewMd5_ReplacesInPlace_OldHolderKeepsOldRecord()
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(1, "a", md5: "old").Bundle(2, "b").Build());
        AssetBundleData held = reader.GetResDic()["a"];

        reader.Init(new CatalogueBuilder().Bundle(3, "c").Bundle(1, "a", md5: "new").Build());

        Assert.Equal(new[] { "a", "b", "c" }, reader.GetResDic().Keys.ToArray());
        Assert.Equal("new", reader.GetResDic()["a"].md5);
        Assert.Equal("old", held.md5);
        Assert.NotSame(held, reader.GetResDic()["a"]);
    }

    /// <summary>
    /// Positions start at 0 again in each catalogue, so y1 takes id 1 from x1. The names differ, so
    /// the name table keeps the four bundles.
    /// </summary>
    [Fact]
    public void Merge_PositionGivenIds_ReplaceEarlierEntriesAtSamePositions()
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(null, "x0").Bundle(null, "x1").Build());
        reader.Init(new CatalogueBuilder().Bundle(null, "y0").Bundle(null, "y1").Build());
        Assert.Equal("y1", reader.GetAssetBundleDataByBundleId(1, null)!.name);
        Assert.Equal(4, reader.GetResDic().Count);
    }

    [Fact]
    public void Merge_RepeatedAssetAndPatch_TakeLaterValuesInPlace()
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Asset("p", 1, 0).Asset("q", 2).Patch("z", md5: "1").Patch("y").Build());
        reader.Init(new CatalogueBuilder().Asset("p", 5, 1).Patch("z", md5: "2").Patch("x").Build());
        Assert.Equal(new AssetData(5, 1), reader.GetAssetData("p"));
        Assert.Equal(new[] { "z", "y", "x" }, reader.GetPatchDic().Keys.ToArray());
        Assert.Equal("2", reader.GetPatchDic()["z"].md5);
    }

    /// <summary>
    /// Clear empties the tables and doesn't swap them for new ones, so callers holding them see the
    /// change. "c" was third before and is first after the reload, so no trace of the old order
    /// remains.
    /// </summary>
    [Fact]
    public void Clear_EmptiesTheSameTables_AndOrderStartsAfresh()
    {
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(1, "a").Bundle(2, "b").Bundle(3, "c").Patch("p").Build());
        var bundles = reader.GetResDic();
        var patches = reader.GetPatchDic();

        reader.Clear();

        Assert.Same(bundles, reader.GetResDic());
        Assert.Same(patches, reader.GetPatchDic());
        Assert.Empty(bundles);
        Assert.Empty(patches);
        Assert.False(reader.IsAssetBundleExist("a"));
        Assert.Null(reader.GetAssetBundleDataByBundleId(1, null));

        reader.Init(new CatalogueBuilder().Bundle(3, "c").Bundle(1, "a").Build());
        Assert.Equal(new[] { "c", "a" }, bundles.Keys.ToArray());
    }

    /// <summary>
    /// 50 bundles share ten names, so n9 is written at i = 9, 19, 29, 39 and 49 and keeps the last
    /// md5, m49. The order stays that of the first ten entries.
    /// </summary>
    [Fact]
    public void Tables_KeepFirstEntryOrder_WhenValuesAreReplacedRepeatedly()
    {
        var builder = new CatalogueBuilder();
        for (int i = 0; i < 50; i++)
        {
            builder.Bundle(i + 1, $"n{i % 10}", md5: $"m{i}");
        }

        AssetBundleDataReader reader = Read(builder.Build());
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"n{i}").ToArray(), reader.GetResDic().Keys.ToArray());
        Assert.Equal("m49", reader.GetResDic()["n9"].md5);
    }

    /// <summary>
    /// The two accented names look alike but differ in code units, so they stay separate keys. An
    /// empty string is a valid key in the tables and GetAssetData finds it, but GetAssetBundleData
    /// returns null for an empty key before it looks.
    /// </summary>
    [Fact]
    public void Keys_AreOrdinalAndCaseSensitive_EmptyKeyAllowed()
    {
        using SettingsScope scope = SettingsScope.Defaults();
        AssetBundleDataReader reader = Read(new CatalogueBuilder().Bundle(1, string.Empty).Bundle(2, "é").Bundle(3, "e\u0301").Asset(string.Empty, 2).Build());
        Assert.Equal(3, reader.GetResDic().Count);
        Assert.Equal(new AssetData(2, 0), reader.GetAssetData(string.Empty));
        Assert.Null(reader.GetAssetBundleData(string.Empty));
    }
}
