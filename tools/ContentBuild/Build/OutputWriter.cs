/*
 * Publishes a finished build: bundles go from the store to the server folder and, unless they are
 * server-only, to the package folder, next to the catalogue, the package record table and the
 * patch files. Write drives the work and collects the wanted package paths, which
 * RemoveStalePackageCopies then uses to clear out the rest. Existing files are compared first,
 * bundles by size and md5 and the others byte for byte, so unchanged outputs are not rewritten.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Orv.ContentBuild.Manifest;
using Orv.ContentFormats.Files;
using Orv.ContentFormats.Layout;
using Orv.ContentFormats.Records;

namespace Orv.ContentBuild.Build;

/// <summary>Lays the built bundles out into the package and server folders, touching only files whose bytes change.</summary>
internal static class OutputWriter
{
    public static void Write(ContentLayout layout, ContentManifest manifest, IReadOnlyList<BundleResult> bundles, byte[] catalogue, SourceFiles sources)
    {
        WriteIfChanged(layout.PackageCataloguePath, catalogue);
        WriteIfChanged(layout.ServerCataloguePath, catalogue);

        var packageRecords = new Dictionary<string, string>(StringComparer.Ordinal);
        var packageFiles = new HashSet<string>(StringComparer.Ordinal);
        foreach (BundleResult b in bundles)
        {
            // Filled from the store by whichever copy first needs it and reused by the other, so a
            // bundle is read from there at most once, and not at all when both copies match.
            byte[]? bytes = null;
            string serverCopy = layout.ServerCopyPath(b.Name, b.Ver);
            if (!SameFile(serverCopy, b.Md5, b.Size))
            {
                bytes ??= File.ReadAllBytes(layout.StorePath(b.Name));
                AtomicFile.WriteAllBytes(serverCopy, bytes);
            }

            if (b.ServerOnly)
            {
                // Skipping here keeps the bundle out of both the record table and the keep set, so
                // a package copy left from an earlier build is deleted below.
                continue;
            }

            string packageCopy = layout.PackageCopyPath(b.Name);
            packageFiles.Add(Path.GetFullPath(packageCopy));
            packageRecords[b.Name] = b.Md5;
            if (!SameFile(packageCopy, b.Md5, b.Size))
            {
                bytes ??= File.ReadAllBytes(layout.StorePath(b.Name));
                AtomicFile.WriteAllBytes(packageCopy, bytes);
            }
        }

        // Must run after the loop, because a path not yet in the set would be deleted as stale.
        RemoveStalePackageCopies(layout, packageFiles);
        WriteIfChanged(layout.PackageRecordPath, System.Text.Encoding.UTF8.GetBytes(RecordTableFile.Format(packageRecords)));

        foreach (PatchSpec patch in manifest.Patches)
        {
            WriteIfChanged(layout.ServerPatchPath(patch.Name), sources.Read(patch.Source, patch.Line));
        }
    }

    private static void RemoveStalePackageCopies(ContentLayout layout, HashSet<string> keep)
    {
        if (!Directory.Exists(layout.PackageBundlesDir))
        {
            return;
        }

        // A bundle that became server-only or left the manifest must leave the package too, or a client would
        // still find it there.
        foreach (string dir in Directory.GetDirectories(layout.PackageBundlesDir))
        {
            foreach (string file in Directory.GetFiles(dir))
            {
                if (!keep.Contains(Path.GetFullPath(file)))
                {
                    File.Delete(file);
                }
            }

            if (Directory.GetFileSystemEntries(dir).Length == 0)
            {
                Directory.Delete(dir);
            }
        }
    }

    /// <summary>
    /// The length test comes first so that a file of another size is rejected without being read
    /// and hashed.
    /// </summary>
    private static bool SameFile(string path, string md5, long size) =>
        File.Exists(path) && new FileInfo(path).Length == size && Md5Text.Of(File.ReadAllBytes(path)) == md5;

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }

        AtomicFile.WriteAllBytes(path, bytes);
    }
}
