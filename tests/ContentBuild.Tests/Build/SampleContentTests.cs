/*
 * Builds the repository's real content folder and compares its committed pictures byte for byte
 * with what the art generator draws. Both tests locate that folder through RepoContent, so they
 * have to run from somewhere below the repository root. The build gets a temporary output folder,
 * which keeps its bundles out of the committed tree.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Orv.ContentBuild.Art;
using Orv.ContentBuild.Build;
using Orv.Tests.Shared;

namespace Orv.ContentBuild.Tests.Build;

/// <summary>The committed content folder of the sample game builds, and its pictures are what the art generator draws.</summary>
public sealed class SampleContentTests
{
    private static string RepoContent()
    {
        // Climbs from the test binaries towards the drive root. A directory counts only if it
        // holds both content/manifest.txt and OrvAsset.sln, so a content folder copied beside the
        // binaries is not taken for the repository's.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "manifest.txt");
            if (File.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "OrvAsset.sln")))
            {
                return Path.GetDirectoryName(candidate)!;
            }
        }

        throw new DirectoryNotFoundException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void CommittedContent_Builds_WithServerOnlyAndSharedBundles()
    {
        using var dir = new TempDir();

        BuildResult result = ContentBuilder.Build(new BuildOptions { ContentDir = RepoContent(), OutputDir = dir.Sub("out") });

        Assert.True(result.Succeeded, string.Join("\n", result.Errors.Select(e => e.Message)));
        Assert.Contains(result.Bundles, b => b.ServerOnly);
        Assert.Contains(result.Bundles, b => b.ServerOnly && b.Name.StartsWith("share_", StringComparison.Ordinal));
        // A zone called meadow, for example, must yield a bundle meadow_zone that depends on
        // meadow_tex and on share_props.
        foreach (string zone in ArtGenerator.Zones)
        {
            BundleResult prefab = result.Find(zone + "_zone")!;
            Assert.Contains(zone + "_tex", prefab.Dependencies);
            Assert.Contains("share_props", prefab.Dependencies);
        }
    }

    [Fact]
    public void CommittedArt_IsWhatTheGeneratorDraws()
    {
        string art = Path.Combine(RepoContent(), "art");

        foreach (KeyValuePair<string, byte[]> file in ArtGenerator.Render())
        {
            // A picture missing from the folder fails the test too, through the exception from
            // ReadAllBytes.
            Assert.True(File.ReadAllBytes(Path.Combine(art, file.Key)).AsSpan().SequenceEqual(file.Value), file.Key + " differs from the generator's output; run the art command");
        }
    }
}
