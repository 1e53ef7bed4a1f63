/*
 * Gathers the unmutated byte arrays that fuzzing starts from, as one list per input format. Each
 * list joins up to three sources: vector files read from disk on every call, the sample content's
 * build output, and bytes from WriterSeeds. The content build runs on first use and its result is
 * then shared, so whichever list is asked for first pays for it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Orv.ContentBuild.Build;

namespace Orv.Fuzz.Seeds;

/// <summary>The seeds of every target, made once per process: the shared FlexBuffers vectors, the sample content built in
/// process (its catalogue and bundles), and the writer seeds.</summary>
public static class SeedCorpus
{
    /// <summary>
    /// Lazy also keeps an exception thrown by BuildContent, so after a failed build later reads
    /// rethrow it without building again.
    /// </summary>
    private static readonly Lazy<(byte[] Catalogue, List<byte[]> Bundles)> s_content = new(BuildContent);

    /// <summary>Every <c>.flex</c> file of the shared vectors (<c>out/</c>, then <c>handmade/</c>), in name order.</summary>
    public static List<byte[]> FlexVectors(string pattern = "*.flex")
    {
        string vectors = Path.Combine(RepoPaths.SharedFlexBuffers, "vectors");
        if (!Directory.Exists(vectors))
        {
            throw new DirectoryNotFoundException($"no shared FlexBuffers vectors at {vectors}");
        }

        // GetFiles promises no order; the ordinal sort within each folder keeps the seed order the
        // same across machines.
        return new[] { "out", "handmade" }
            .SelectMany(folder => Directory.GetFiles(Path.Combine(vectors, folder), pattern).Order(StringComparer.Ordinal))
            .Select(File.ReadAllBytes)
            .ToList();
    }

    /// <summary>
    /// Callers get the cached array itself, so changing it in place would alter the seed for later
    /// callers.
    /// </summary>
    public static byte[] ContentCatalogue => s_content.Value.Catalogue;

    public static IReadOnlyList<byte[]> ContentBundles => s_content.Value.Bundles;

    public static List<byte[]> ForFlex() => [.. FlexVectors(), ContentCatalogue, .. WriterSeeds.Catalogues()];

    public static List<byte[]> ForCatalogue() => [ContentCatalogue, .. WriterSeeds.Catalogues(), .. FlexVectors("catalogue-*.flex")];

    public static List<byte[]> ForBundle() => [.. ContentBundles, .. WriterSeeds.Bundles()];

    private static (byte[], List<byte[]>) BuildContent()
    {
        string output = Path.Combine(Path.GetTempPath(), "orv-fuzz-content", Guid.NewGuid().ToString("N")[..8]);
        try
        {
            BuildResult result = ContentBuilder.Build(new BuildOptions { ContentDir = RepoPaths.Content, OutputDir = output, Force = true });
            if (!result.Succeeded)
            {
                throw new InvalidOperationException($"the sample content did not build: {result.Errors[0].Message}");
            }

            // The files are read into memory here because the finally block deletes the output
            // folder before the caller sees the result.
            byte[] catalogue = File.ReadAllBytes(result.Layout.PackageCataloguePath);
            List<byte[]> bundles = result.Bundles
                .Select(b => File.ReadAllBytes(result.Layout.StorePath(b.Name)))
                .ToList();
            return (catalogue, bundles);
        }
        finally
        {
            // A build that fails early may leave no folder, and deleting a missing one would throw
            // and hide the build's own error.
            if (Directory.Exists(output))
            {
                Directory.Delete(output, recursive: true);
            }
        }
    }
}
