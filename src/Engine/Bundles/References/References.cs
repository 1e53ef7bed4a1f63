using Orv.Engine.Logging;
using Orv.Engine.Objects;

namespace Orv.Engine.Bundles;

// Resolves an asset reference when the referring asset loads, against the bundles open at that
// moment. What cannot be resolved becomes a missing reference (null) and a warning, never an error
// of the referring asset: a prefab whose shared bundle is not open still loads.
internal static class References
{
    public static EngineObject? Resolve(Bundle from, AssetRef reference, BundleAssetType expected, string referrer, DecodeBatch? batch)
    {
        Bundle? target = reference.BundleName is null ? from : BundleRegistry.FindByName(reference.BundleName);
        if (target is null)
        {
            Warn(from, referrer, reference, $"no bundle named \"{reference.BundleName}\" is open");
            return null;
        }

        int index = target.IndexOf(reference.AssetName);
        if (index < 0)
        {
            Warn(from, referrer, reference, $"bundle \"{target.BundleName}\" holds no asset of that name");
            return null;
        }

        BundleAssetType actual = target.TypeAt(index);
        if (actual != expected)
        {
            Warn(from, referrer, reference, $"the asset is a {actual}, not a {expected}");
            return null;
        }

        EngineObject? resolved = target.LoadEntry(index, ReferenceEquals(target, from) ? batch : null);
        if (resolved is null)
        {
            Warn(from, referrer, reference, "the asset did not load");
        }

        return resolved;
    }

    private static void Warn(Bundle from, string referrer, AssetRef reference, string why)
    {
        EngineLog.Warning($"Missing reference in \"{referrer}\" of bundle \"{from.BundleName}\": \"{reference}\": {why}");
    }
}
