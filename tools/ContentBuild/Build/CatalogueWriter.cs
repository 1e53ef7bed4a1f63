using System.Collections.Generic;
using System.Linq;
using Orv.ContentBuild.Manifest;
using OrvAsset;

namespace Orv.ContentBuild.Build;

/// <summary>
/// Writes the catalogue of one build with the package's <see cref="AssetBundleDataWriter"/>: the built bundles, every
/// manifest asset path under its bundle's id, and the patch files.
/// </summary>
internal static class CatalogueWriter
{
    public static byte[] Write(ContentManifest manifest, IReadOnlyList<BundleResult> bundles, IReadOnlyList<PatchRecord> patches)
    {
        var ids = new Dictionary<string, int>(System.StringComparer.Ordinal);
        var writer = new AssetBundleDataWriter();
        foreach (BundleResult b in bundles)
        {
            ids[b.Name] = b.Id;
            writer.AddBundle(b.Id, b.Name, b.Md5, b.Size, b.Ver, b.Sort, b.DependencyIds.ToArray());
        }

        foreach (BundleSpec bundle in manifest.Bundles)
        {
            foreach (AssetSpec asset in bundle.Assets)
            {
                int change = asset.Kind == AssetKind.Prefab && asset.MeshPrefab ? ResChangeType.MESH_PREFAB : ResChangeType.NONE;
                writer.AddAsset(asset.AssetPath, ids[bundle.Name], change);
            }
        }

        foreach (PatchRecord p in patches)
        {
            writer.AddPatch(p.Name, p.Md5, p.Size);
        }

        return writer.ToBytes();
    }

    public readonly record struct PatchRecord(string Name, string Md5, long Size);
}
