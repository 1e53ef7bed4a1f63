/*
 * Checks how AssetBundleInfo turns a requested path and a bundle's asset names into the one name
 * to load and a flag for a typed load, and how GetAssetKey strips folders off again. Besides its
 * arguments, the name rule reads the language in AssetsSystem.settings, the facade catalogue's
 * mesh prefab paths and the current culture. The constructor installs a fresh settings record and
 * Dispose puts the old one back, while catalogue and culture are swapped by scopes inside the
 * tests. The last test takes the rule through real bundles and GetObject.
 */
using System;
using Orv.Engine.Assets;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Access;

public sealed class AssetNameRuleTests : IDisposable
{
    /// <summary>
    /// Both lists hold two names because a list of one skips the rule and gives its only name. They
    /// differ in whether the first name contains the ResHouse marker.
    /// </summary>
    private static readonly string[] s_plainNames = ["Assets/Res/ui/a.png", "Assets/Res/ui/b.png"];
    private static readonly string[] s_houseNames = ["Assets/ResHouse/room/wall.png", "Assets/ResHouse/room/door.png"];

    /// <summary>
    /// The scope installs this same object, so a test that sets LANG_NAME here changes what the
    /// rule reads.
    /// </summary>
    private readonly OrvAssetSettings _settings = new();
    private readonly SettingsScope _scope;

    public AssetNameRuleTests()
    {
        _scope = new SettingsScope(_settings);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The expected name is a root folder, then the language if there is one, then the path: marker
    /// and "en" turn "ui/icon.png" into "Assets/ResHouse/en/ui/icon.png". A null language and an
    /// empty one both add no folder. A path that already starts with "Assets/" comes back unchanged
    /// and untyped, whatever the other inputs say, and an empty path leaves just the root folder.
    /// </summary>
    public static TheoryData<string, bool, bool, string?, string, bool> ExampleRows => new()
    {
        // path, first name holds the marker, mesh prefab, language, expected name, typed load
        { "ui/icon.png", false, false, "", "Assets/Res/ui/icon.png", true },
        { "ui/icon.png", false, true, "", "Assets/ResChange/ui/icon.png", true },
        { "ui/icon.png", false, false, "en", "Assets/Res/en/ui/icon.png", true },
        { "ui/icon.png", true, true, "en", "Assets/ResHouse/en/ui/icon.png", true },
        { "ui/icon.png", true, false, null, "Assets/ResHouse/ui/icon.png", true },
        { "ui/icon.png", false, true, null, "Assets/ResChange/ui/icon.png", true },
        { "Assets/Other/a.png", true, true, "en", "Assets/Other/a.png", false },
        { "Assets/Other/a.png", false, false, "", "Assets/Other/a.png", false },
        { "Assets/Other/a.png", false, true, "en", "Assets/Other/a.png", false },
        { "", false, false, "", "Assets/Res/", true },
    };

    [Theory]
    [MemberData(nameof(ExampleRows))]
    public void TryGetAssetName_TwoOrMoreNames_FollowsTheRule(string path, bool marker, bool meshPrefab, string? language, string expected, bool expectedTyped)
    {
        _settings.LANG_NAME = language;
        using FacadeCatalogueScope catalogue = meshPrefab ? FacadeCatalogueScope.WithMeshPrefabs(path) : FacadeCatalogueScope.WithMeshPrefabs();

        Assert.True(AssetBundleInfo.TryGetAssetName(marker ? s_houseNames : s_plainNames, path, out string? name, out bool typed));

        Assert.Equal(expected, name);
        Assert.Equal(expectedTyped, typed);
    }

    /// <summary>
    /// With one name in the bundle the path is not consulted: even "Assets/Other/a.png" gives
    /// "Assets/Res/only.txt", typed, and the "en" language adds no folder.
    /// </summary>
    [Theory]
    [InlineData("ui/icon.png")]
    [InlineData("Assets/Other/a.png")]
    [InlineData("")]
    public void TryGetAssetName_OneName_GivesThatNameTypedForAnyPath(string path)
    {
        _settings.LANG_NAME = "en";

        Assert.True(AssetBundleInfo.TryGetAssetName(["Assets/Res/only.txt"], path, out string? name, out bool typed));

        Assert.Equal("Assets/Res/only.txt", name);
        Assert.True(typed);
    }

    /// <summary>
    /// An empty list is the case where the method returns false, so callers must check the result
    /// before using the name.
    /// </summary>
    [Fact]
    public void TryGetAssetName_NoName_HasNothingToLoad()
    {
        Assert.False(AssetBundleInfo.TryGetAssetName([], "ui/icon.png", out string? name, out _));
        Assert.Null(name);
    }

    /// <summary>
    /// The marker is a case-sensitive substring, not a whole folder name, so
    /// "Other/ResHouseX/a.png" counts and "Assets/reshouse/a.png" does not. In the first row only
    /// the second name holds it, and the path still goes to Assets/Res.
    /// </summary>
    [Theory]
    [InlineData("Assets/Res/a.png", "Assets/ResHouse/b.png", "Assets/Res/ui/icon.png")]
    [InlineData("Assets/reshouse/a.png", "Assets/reshouse/b.png", "Assets/Res/ui/icon.png")]
    [InlineData("Assets/RESHOUSE/a.png", "Assets/Res/b.png", "Assets/Res/ui/icon.png")]
    [InlineData("Other/ResHouseX/a.png", "Assets/Res/b.png", "Assets/ResHouse/ui/icon.png")]
    public void TryGetAssetName_Marker_IsLookedForInTheFirstNameOnlyAndInItsLetterCase(string first, string second, string expected)
    {
        Assert.True(AssetBundleInfo.TryGetAssetName([first, second], "ui/icon.png", out string? name, out _));

        Assert.Equal(expected, name);
    }

    /// <summary>
    /// Both conditions hold here, and the root is ResHouse rather than ResChange, so the marker has
    /// to be tested ahead of the catalogue.
    /// </summary>
    [Fact]
    public void TryGetAssetName_MarkerAndMeshPrefab_MarkerWins()
    {
        using FacadeCatalogueScope catalogue = FacadeCatalogueScope.WithMeshPrefabs("ui/icon.png");

        Assert.True(AssetBundleInfo.TryGetAssetName(s_houseNames, "ui/icon.png", out string? name, out _));

        Assert.Equal("Assets/ResHouse/ui/icon.png", name);
    }

    /// <summary>
    /// The mesh prefab lookup goes by the requested path, so an entry for "ui/other.png" leaves
    /// "ui/icon.png" under Assets/Res.
    /// </summary>
    [Fact]
    public void TryGetAssetName_ChangeKindOfAnotherPath_DoesNotApply()
    {
        using FacadeCatalogueScope catalogue = FacadeCatalogueScope.WithMeshPrefabs("ui/other.png");

        Assert.True(AssetBundleInfo.TryGetAssetName(s_plainNames, "ui/icon.png", out string? name, out _));

        Assert.Equal("Assets/Res/ui/icon.png", name);
    }

    /// <summary>
    /// A language copied once and kept would make the second name come out with "en" again.
    /// </summary>
    [Fact]
    public void TryGetAssetName_LanguageChangedBetweenCalls_ReadsTheSettingsRecordAtEachUse()
    {
        _settings.LANG_NAME = "en";
        AssetBundleInfo.TryGetAssetName(s_plainNames, "ui/icon.png", out string? first, out _);
        _settings.LANG_NAME = "de";
        AssetBundleInfo.TryGetAssetName(s_plainNames, "ui/icon.png", out string? second, out _);

        Assert.Equal("Assets/Res/en/ui/icon.png", first);
        Assert.Equal("Assets/Res/de/ui/icon.png", second);
    }

    // The "Assets/" test compares under the current culture, so ignorable and width-folded characters count as the
    // culture says, not as an ordinal comparison would.
    public static TheoryData<string, string, bool> CultureRows => new()
    {
        // culture ("" is the invariant culture), path, taken as a full asset name
        { "", "Assets/Other/a.png", true },
        { "tr-TR", "Assets/Other/a.png", true },
        { "ja-JP", "Assets/Other/a.png", true },
        { "ps-AF", "Assets/Other/a.png", true },
        { "", "assets/Other/a.png", false },
        { "tr-TR", "ASSETS/Other/a.png", false },
        { "", "\u00ADAssets/Other/a.png", true },
        { "tr-TR", "\u00ADAssets/Other/a.png", true },
        { "", "Assets/\u0301Other/a.png", false },
        { "", "\uFF21ssets/Other/a.png", false },
        { "tr-TR", "\uFF21ssets/Other/a.png", false },
        { "ja-JP", "\uFF21ssets/Other/a.png", true },
        { "ja-JP", "Assets\uFF0FOther/a.png", true },
        { "", "Asse\u200Dts/Other/a.png", true },
        { "tr-TR", "Asse\u200Dts/Other/a.png", true },
        { "ps-AF", "Asse\u200Dts/Other/a.png", false },
    };

    [Theory]
    [MemberData(nameof(CultureRows))]
    public void TryGetAssetName_FullNamePrefix_ComparesUnderTheCurrentCulture(string culture, string path, bool full)
    {
        // The culture has to be in place around the call, since the prefix comparison takes it
        // from the running thread.
        using var scope = new CultureScope(culture);

        Assert.True(AssetBundleInfo.TryGetAssetName(s_plainNames, path, out string? name, out bool typed));

        // A path taken as full is returned with its odd characters intact, soft hyphen included.
        // One that is not gets the usual root: "assets/Other/a.png" becomes
        // "Assets/Res/assets/Other/a.png".
        Assert.Equal(full ? path : "Assets/Res/" + path, name);
        Assert.Equal(!full, typed);
    }

    /// <summary>
    /// Matching is case-sensitive and covers the whole string, not just its start.
    /// "Assets/Res/Assets/ResChange/x.png" first loses the ResChange folder, leaving
    /// "Assets/Res/x.png", and then becomes "x.png". ResHouse folders and language folders stay in
    /// the key.
    /// </summary>
    [Theory]
    [InlineData("Assets/ResChange/model/hero.mesh", "model/hero.mesh")]
    [InlineData("Assets/Res/en/ui/icon.png", "en/ui/icon.png")]
    [InlineData("Assets/ResHouse/room/wall.png", "Assets/ResHouse/room/wall.png")]
    [InlineData("Other/ui/icon.png", "Other/ui/icon.png")]
    [InlineData("Assets/Res/a/Assets/Res/b.png", "a/b.png")]
    [InlineData("Assets/Res/Assets/ResChange/x.png", "x.png")]
    [InlineData("Assets/ResAssets/Res/x.png", "Assets/Resx.png")]
    [InlineData("assets/res/x.png", "assets/res/x.png")]
    public void GetAssetKey_RemovesChangeThenResFoldersEverywhere(string assetName, string expected)
    {
        Assert.Equal(expected, AssetBundleInfo.GetAssetKey(assetName));
    }

    /// <summary>
    /// The bundle holds an asset under the path itself and another under "Assets/Res/" plus the
    /// path, so either reading of the prefix finds something to load.
    /// </summary>
    [Fact]
    public void GetObject_FullWidthPrefixUnderTwoCultures_LoadsWhatEachCultureNames()
    {
        const string Path = "\uFF21ssets/Other/a.txt";
        using var access = new AccessScope();
        AssetBundleInfo info = access.Open(Content.Texts("culture_pair", Path, "Assets/Res/" + Path));

        TextAsset? invariant;
        using (new CultureScope(string.Empty))
        {
            invariant = info.GetObject(Path) as TextAsset;
        }

        // This record has now cached an object for the path and would answer from that, so a new
        // record is opened to make the second culture resolve the name afresh.
        info.Dispose(true);
        AssetBundleInfo again = access.Open(Content.Texts("culture_pair", Path, "Assets/Res/" + Path));
        TextAsset? japanese;
        using (new CultureScope("ja-JP"))
        {
            japanese = again.GetObject(Path) as TextAsset;
        }

        // Each text is derived from its asset's name, so comparing texts shows which of the two
        // was loaded.
        Assert.Equal(Content.TextOf("Assets/Res/" + Path), invariant!.Text);
        Assert.Equal(Content.TextOf(Path), japanese!.Text);
    }
}
