/*
 * Runs ContentBuilder.Build on content folders in a temporary directory and checks both the
 * BuildResult and the files it leaves behind. Tests of good content go through BuildSample, which
 * insists on success; calling it again with the same directory builds over the earlier output, and
 * that is how the tests of unchanged, changed and forced content work. Tests of bad content call
 * the builder directly, because a manifest that cannot be parsed throws, while faults found later
 * come back in result.Errors.
 */
using System;
using System.IO;
using System.Linq;
using Orv.ContentBuild.Build;
using Orv.ContentBuild.Tests.Support;
using Orv.ContentFormats.Layout;
using Orv.ContentFormats.Records;
using Orv.Tests.Shared;
using OrvAsset;

namespace Orv.ContentBuild.Tests.Build;

public sealed class ContentBuilderTests
{
    /// <summary>
    /// The content and out folders are fixed below the given directory, so a test can write its
    /// content first and can repeat a build over the same output.
    /// </summary>
    private static BuildResult BuildSample(TempDir dir, bool force = false)
    {
        BuildResult result = ContentBuilder.Build(new BuildOptions { ContentDir = dir.Sub("content"), OutputDir = dir.Sub("out"), Force = force });
        // Stops the test here with the builder's own messages, before a later assertion fails on a
        // missing file and hides the cause.
        Assert.True(result.Succeeded, string.Join("\n", result.Errors.Select(e => e.Message)));
        return result;
    }

    [Fact]
    public void Build_Catalogue_ReadsBackWithThePackageReader()
    {
        using var dir = new TempDir();
        ContentFolder.Sample(dir.Sub("content"));

        BuildResult result = BuildSample(dir);

        var reader = new AssetBundleDataReader();
        reader.Init(File.ReadAllBytes(result.Layout.PackageCataloguePath));
        // The arrays are compared in order, so the reader must yield the names in the order of
        // SampleBundles, not just the same set.
        Assert.Equal(ContentFolder.SampleBundles, reader.GetResDic().Keys.ToArray());
        foreach (BundleResult b in result.Bundles)
        {
            AssetBundleData data = reader.GetResDic()[b.Name];
            // The expected md5 and size are worked out from the stored file's bytes rather than
            // taken from the BuildResult, so a catalogue that disagrees with the stored file
            // fails.
            byte[] file = File.ReadAllBytes(result.Layout.StorePath(b.Name));
            Assert.Equal(b.Id, data.id);
            Assert.Equal(Md5Text.Of(file), data.md5);
            Assert.Equal(file.Length, data.size);
            // The output folder started empty, so each bundle is at its first version.
            Assert.Equal(1, data.ver);
        }

        AssetBundleData zone = reader.GetResDic()["meadow_zone"];
        // Dependencies are read by index and come back as numeric ids, so they are compared with
        // the ids the build gave to share_props and share_rocks, in that order.
        int[] deps = Enumerable.Range(0, zone.dependencies.Length).Select(zone.GetDependencyId).ToArray();
        Assert.Equal([result.Find("share_props")!.Id, result.Find("share_rocks")!.Id], deps);
        Assert.Equal(0, reader.GetResDic()["share_props"].dependencies.Length);

        int zoneId = result.Find("meadow_zone")!.Id;
        // The prefab must be marked MESH_PREFAB; the sprites and the text below carry NONE, which
        // is 0. A sprite's asset path is its texture's path, a slash and the sprite's name, as in
        // ground.png/ground.
        Assert.Equal(new AssetData(zoneId, ResChangeType.MESH_PREFAB), reader.GetAssetData("zones/meadow/zone.prefab"));
        Assert.Equal(new AssetData(zoneId, ResChangeType.NONE), reader.GetAssetData("zones/meadow/ground.png/ground"));
        Assert.Equal(new AssetData(result.Find("meadow_text")!.Id, ResChangeType.NONE), reader.GetAssetData("zones/meadow/sign.txt"));
        Assert.Equal(new AssetData(result.Find("share_props")!.Id, 0), reader.GetAssetData("props/props.png/bush"));

        // Patch files sit in a dictionary of their own, keyed by file name. The size 4 is the byte
        // count of "news".
        AssetBundleData motd = reader.GetPatchDic()["motd.txt"];
        Assert.Equal(Md5Text.Of("news"u8), motd.md5);
        Assert.Equal(4, motd.size);
    }

    [Fact]
    public void Build_Dependencies_ComeBeforeDependantsInSortOrder()
    {
        using var dir = new TempDir();
        ContentFolder.Sample(dir.Sub("content"));

        BuildResult result = BuildSample(dir);

        // Sort is text, so the order is checked ordinally. Only dependency before dependant is
        // required; how the two shared bundles sort against each other is left open.
        string zoneSort = result.Find("meadow_zone")!.Sort;
        Assert.True(string.CompareOrdinal(result.Find("share_props")!.Sort, zoneSort) < 0);
        Assert.True(string.CompareOrdinal(result.Find("share_rocks")!.Sort, zoneSort) < 0);
    }

    [Fact]
    public void Build_Folders_PackageHoldsOnlyPackageBundles_ServerHoldsAllUnderVersion()
    {
        using var dir = new TempDir();
        ContentFolder.Sample(dir.Sub("content"));

        BuildResult result = BuildSample(dir);
        ContentLayout layout = result.Layout;

        // Bundles lie in a folder named by the first two letters of their name once "share_" is
        // taken out: share_props is under "pr", meadow_text under "me".
        Assert.True(File.Exists(Path.Combine(layout.PackageBundlesDir, "pr", "share_props")));
        Assert.True(File.Exists(Path.Combine(layout.PackageBundlesDir, "me", "meadow_text")));
        Assert.False(File.Exists(Path.Combine(layout.PackageBundlesDir, "ro", "share_rocks")));
        Assert.False(File.Exists(Path.Combine(layout.PackageBundlesDir, "me", "meadow_zone")));
        foreach (string name in ContentFolder.SampleBundles)
        {
            // The server path puts the version, 1 after a first build, before the two-letter
            // folder. Passing the name as the message shows which bundle is missing.
            Assert.True(File.Exists(Path.Combine(layout.ServerDir, "1", name.Replace("share_", "", StringComparison.Ordinal)[..2], name)), name);
        }

        // Both catalogues are the same bytes, so the package's catalogue also lists the bundles
        // that only the server holds.
        Assert.Equal(File.ReadAllBytes(layout.PackageCataloguePath), File.ReadAllBytes(layout.ServerCataloguePath));
        Assert.Equal("news", File.ReadAllText(layout.ServerPatchPath("motd.txt")));

        // The record table covers just the bundles copied into the package. Its keys are sorted
        // before the comparison, so their order in the file does not matter.
        var records = RecordTableFile.Read(layout.PackageRecordPath);
        Assert.Equal(["meadow_text", "share_props"], records.Keys.Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(result.Find("share_props")!.Md5, records["share_props"]);
    }

    [Fact]
    public void Build_Again_Unchanged_KeepsMd5AndVersion_RebuildsNothing()
    {
        using var dir = new TempDir();
        ContentFolder.Sample(dir.Sub("content"));
        BuildResult first = BuildSample(dir);
        // Taken before the second build; an equal time afterwards shows that the stored file was
        // not written again, which the rebuilt count alone would not prove.
        DateTime written = File.GetLastWriteTimeUtc(first.Layout.StorePath("share_props"));

        BuildResult second = BuildSample(dir);

        Assert.Equal(0, second.RebuiltCount);
        Assert.Equal(first.Bundles.Select(b => (b.Name, b.Id, b.Md5, b.Ver)), second.Bundles.Select(b => (b.Name, b.Id, b.Md5, b.Ver)));
        Assert.Equal(written, File.GetLastWriteTimeUtc(first.Layout.StorePath("share_props")));
    }

    [Fact]
    public void Build_OneTextChanged_OnlyItsBundleGetsNewMd5AndNextVersion()
    {
        using var dir = new TempDir();
        var content = ContentFolder.Sample(dir.Sub("content"));
        BuildResult first = BuildSample(dir);

        // Replaces one language's text, which goes into meadow_text and no other bundle, so
        // exactly one rebuild is expected.
        content.File("texts/fr/sign.txt", "Salut\n");
        BuildResult second = BuildSample(dir);

        Assert.Equal(1, second.RebuiltCount);
        BundleResult text = second.Find("meadow_text")!;
        Assert.True(text.Rebuilt);
        Assert.NotEqual(first.Find("meadow_text")!.Md5, text.Md5);
        // New content raises the version from 1 to 2 while the id stays, and the new copy is
        // published under the server folder "2".
        Assert.Equal(2, text.Ver);
        Assert.Equal(first.Find("meadow_text")!.Id, text.Id);
        Assert.True(File.Exists(Path.Combine(second.Layout.ServerDir, "2", "me", "meadow_text")));
        Assert.Equal(text.Md5, RecordTableFile.Read(second.Layout.PackageRecordPath)["meadow_text"]);
        foreach (string other in new[] { "share_props", "share_rocks", "meadow_zone" })
        {
            Assert.Equal(first.Find(other)!.Md5, second.Find(other)!.Md5);
            Assert.Equal(1, second.Find(other)!.Ver);
        }
    }

    [Fact]
    public void Build_Forced_SameInputs_SameBytes_KeepsVersion()
    {
        using var dir = new TempDir();
        ContentFolder.Sample(dir.Sub("content"));
        BuildResult first = BuildSample(dir);

        // Forcing a build must give the same bytes for the same inputs, as the equal md5s show.
        // The version follows the content and not the act of building, so it stays 1.
        BuildResult forced = BuildSample(dir, force: true);

        Assert.Equal(first.Bundles.Select(b => b.Md5), forced.Bundles.Select(b => b.Md5));
        Assert.All(forced.Bundles, b => Assert.Equal(1, b.Ver));
    }

    [Fact]
    public void Build_BundleBecomesServerOnly_LeavesThePackage()
    {
        using var dir = new TempDir();
        var content = ContentFolder.Sample(dir.Sub("content"));
        BuildResult first = BuildSample(dir);
        string manifest = File.ReadAllText(Path.Combine(content.Root, "manifest.txt"));

        // Adds the word "server" to the bundle's line. This relies on the sample manifest holding
        // exactly "bundle meadow_text"; otherwise nothing is replaced and the first assertion
        // below fails.
        content.File("manifest.txt", manifest.Replace("bundle meadow_text", "bundle meadow_text server", StringComparison.Ordinal));
        BuildResult second = BuildSample(dir);

        // The first build put this copy in the package, so the second has to delete it and drop
        // its record as well.
        Assert.False(File.Exists(second.Layout.PackageCopyPath("meadow_text")));
        Assert.DoesNotContain("meadow_text", RecordTableFile.Read(second.Layout.PackageRecordPath).Keys);
        // Where a bundle is delivered has no part in its bytes, so its md5 is unchanged.
        Assert.Equal(first.Find("meadow_text")!.Md5, second.Find("meadow_text")!.Md5);
    }

    [Fact]
    public void Build_BrokenManifest_ThrowsWithFileAndLine_WritesNothing()
    {
        using var dir = new TempDir();
        var content = ContentFolder.Sample(dir.Sub("content"));
        content.File("manifest.txt", "bundle share_props\n  texture props/props.png art/props.png\n  sprites props/props.png grid 32\n");

        // The fault on the third line stops the build by an exception, before any result exists,
        // and not even the output folder may have been created.
        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new BuildOptions { ContentDir = content.Root, OutputDir = dir.Sub("out") }));

        Assert.Equal("manifest.txt", e.SourceFile);
        Assert.Equal(3, e.Line);
        Assert.False(Directory.Exists(dir.Sub("out")));
    }

    [Fact]
    public void Build_BrokenPrefab_ReportsPrefabFileAndLine_PublishesNothing()
    {
        using var dir = new TempDir();
        var content = ContentFolder.Sample(dir.Sub("content"));
        // The second line names a sprite, "nothing", that the manifest does not define under
        // props/props.png.
        content.File("prefabs/zone.prefab", "object zone\n  sprite props/props.png/nothing\nend\n");

        // The manifest itself parses, so this fault is returned in Errors and not thrown.
        BuildResult result = ContentBuilder.Build(new BuildOptions { ContentDir = content.Root, OutputDir = dir.Sub("out") });

        ContentBuildException e = Assert.Single(result.Errors);
        Assert.Equal("prefabs/zone.prefab", e.SourceFile);
        Assert.Equal(2, e.Line);
        Assert.Contains("is not an asset path of the manifest", e.Reason, StringComparison.Ordinal);
        // The missing catalogue is what shows that nothing was published; other output is not
        // checked here.
        Assert.False(File.Exists(result.Layout.PackageCataloguePath));
    }

    // Manifests of the sample folder that parse but do not build: each row is the manifest text, the manifest line the
    // error names and a part of its reason. The folder also holds two bundles' worth of art that reference each other.
    public static TheoryData<string, int, string> ManifestErrors => new()
    {
        { "bundle share_props\n  texture props/props.png art/missing.png\n  sprite props/props.png a 0 0 4 4\n", 2, "does not exist" },
        { "bundle share_props\n  texture props/props.png texts/en/sign.txt\n  sprite props/props.png a 0 0 4 4\n", 2, "is not a PNG file" },
        { "bundle share_props\n  texture props/props.png art/props.png\n  sprite props/props.png big 32 0 64 32\n", 3, "lies outside texture" },
        {
            "bundle aa\n  texture a.png a.png\n  sprite a.png s 0 0 8 8\n  prefab a.prefab a.prefab\n"
                + "bundle bb\n  texture b.png b.png\n  sprite b.png s 0 0 8 8\n  prefab b.prefab b.prefab\n",
            1,
            "cycle: aa -> bb -> aa"
        },
    };

    /// <summary>
    /// Runs once for each row of ManifestErrors.
    /// </summary>
    [Theory]
    [MemberData(nameof(ManifestErrors))]
    public void Build_ManifestThatDoesNotBuild_NamesTheManifestLine_PublishesNothing(string manifest, int line, string reason)
    {
        using var dir = new TempDir();
        // The folder is the same for each row. Only the last row uses the a and b files: a.prefab
        // in bundle aa needs a sprite of b.png in bb, and b.prefab in bb needs one of a.png in aa,
        // which closes the cycle.
        var content = ContentFolder.Sample(dir.Sub("content"))
            .Png("a.png", 8, 8, 0xff0000)
            .Png("b.png", 8, 8, 0x00ff00)
            .File("a.prefab", "object a\n  sprite b.png/s\nend\n")
            .File("b.prefab", "object b\n  sprite a.png/s\nend\n")
            .File("manifest.txt", manifest);

        BuildResult result = ContentBuilder.Build(new BuildOptions { ContentDir = content.Root, OutputDir = dir.Sub("out") });

        // Exactly one error is expected, so the cycle must be reported once, at the line that
        // opens aa, and not again for bb.
        ContentBuildException e = Assert.Single(result.Errors);
        Assert.Equal("manifest.txt", e.SourceFile);
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        Assert.False(File.Exists(result.Layout.PackageCataloguePath));
    }
}
