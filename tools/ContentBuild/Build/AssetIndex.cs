using System;
using System.Collections.Generic;
using Orv.ContentBuild.Manifest;

namespace Orv.ContentBuild.Build;

/// <summary>Every asset path of the manifest with the bundle that holds it: the catalogue's asset table, and how prefab references find their bundle.</summary>
internal sealed class AssetIndex
{
    private readonly Dictionary<string, (BundleSpec Bundle, AssetSpec Asset)> _byPath = new(StringComparer.Ordinal);

    public static AssetIndex Create(ContentManifest manifest)
    {
        var index = new AssetIndex();
        foreach (BundleSpec bundle in manifest.Bundles)
        {
            foreach (AssetSpec asset in bundle.Assets)
            {
                index._byPath.Add(asset.AssetPath, (bundle, asset));
            }
        }

        return index;
    }

    public bool TryFind(string assetPath, out BundleSpec bundle, out AssetSpec asset)
    {
        if (_byPath.TryGetValue(assetPath, out var found))
        {
            bundle = found.Bundle;
            asset = found.Asset;
            return true;
        }

        bundle = null!;
        asset = null!;
        return false;
    }
}
