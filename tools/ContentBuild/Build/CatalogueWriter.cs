using System.Collections.Generic;
using Orv.ContentBuild.Manifest;
using Orv.FlexBuffers;

namespace Orv.ContentBuild.Build;

/// <summary>
/// Writes the catalogue: a FlexBuffers root map with "bundleList" (id, name, md5, size, ver, sort, depends),
/// "assetList" (bundleId, key, changeType) and "patches" (name, md5, size).
/// </summary>
internal static class CatalogueWriter
{
    public const int ChangeNone = 0;
    public const int ChangeMeshPrefab = 1;

    public static byte[] Write(ContentManifest manifest, IReadOnlyList<BundleResult> bundles, IReadOnlyList<PatchRecord> patches)
    {
        var ids = new Dictionary<string, int>(System.StringComparer.Ordinal);
        foreach (BundleResult b in bundles)
        {
            ids[b.Name] = b.Id;
        }

        var builder = new FlexBufferBuilder(4096);
        builder.StartMap();

        builder.Key("bundleList");
        builder.StartVector();
        foreach (BundleResult b in bundles)
        {
            builder.StartMap();
            builder.Key("id");
            builder.AddInt(b.Id);
            builder.Key("name");
            builder.AddString(b.Name);
            builder.Key("md5");
            builder.AddString(b.Md5);
            builder.Key("size");
            builder.AddInt(b.Size);
            builder.Key("ver");
            builder.AddInt(b.Ver);
            builder.Key("sort");
            builder.AddString(b.Sort);
            builder.Key("depends");
            builder.StartVector();
            foreach (int dep in b.DependencyIds)
            {
                builder.AddInt(dep);
            }

            builder.EndVector(typed: b.DependencyIds.Count > 0);
            builder.EndMap();
        }

        builder.EndVector();

        builder.Key("assetList");
        builder.StartVector();
        foreach (BundleSpec bundle in manifest.Bundles)
        {
            foreach (AssetSpec asset in bundle.Assets)
            {
                builder.StartMap();
                builder.Key("bundleId");
                builder.AddInt(ids[bundle.Name]);
                builder.Key("key");
                builder.AddString(asset.AssetPath);
                builder.Key("changeType");
                builder.AddInt(asset.Kind == AssetKind.Prefab && asset.MeshPrefab ? ChangeMeshPrefab : ChangeNone);
                builder.EndMap();
            }
        }

        builder.EndVector();

        builder.Key("patches");
        builder.StartVector();
        foreach (PatchRecord p in patches)
        {
            builder.StartMap();
            builder.Key("name");
            builder.AddString(p.Name);
            builder.Key("md5");
            builder.AddString(p.Md5);
            builder.Key("size");
            builder.AddInt(p.Size);
            builder.EndMap();
        }

        builder.EndVector();
        builder.EndMap();
        return builder.Finish();
    }

    public readonly record struct PatchRecord(string Name, string Md5, long Size);
}
