using System;
using System.Text;

namespace Orv.Engine.Bundles;

// The one rule for bundle and asset names, applied by the writer (argument errors) and the reader
// (format errors) alike. ':' is refused because it separates bundle and asset in a reference.
internal static class BundleNames
{
    // Bundle names compare without regard to case, as the package's own bundle keys do, so two
    // bundles that differ only in case can never be open together.
    public static readonly StringComparer Comparer = StringComparer.OrdinalIgnoreCase;

    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }

        if (name.IndexOf(BundleFormat.ReferenceSeparator) >= 0)
        {
            return $"the name \"{name}\" contains '{BundleFormat.ReferenceSeparator}'";
        }

        if (name[^1] == '/')
        {
            return $"the name \"{name}\" ends with '/'";
        }

        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsControl(name[i]))
            {
                return $"the name \"{name}\" contains a control character at {i}";
            }
        }

        int bytes = Encoding.UTF8.GetByteCount(name);
        if (bytes > BundleFormat.MaxNameBytes)
        {
            return $"the name is {bytes} UTF-8 bytes long, the limit is {BundleFormat.MaxNameBytes}";
        }

        return null;
    }

    // Engines name a loaded object after the last path segment of its asset name, minus the
    // extension: "Assets/Res/zone1/tiles.png" -> "tiles". A sprite keeps its whole last segment,
    // which is its sprite name ("Assets/Res/zone1/tiles.png/grass" -> "grass").
    public static string ObjectName(string assetName, bool keepExtension)
    {
        int slash = assetName.LastIndexOf('/');
        string last = slash >= 0 ? assetName.Substring(slash + 1) : assetName;
        if (keepExtension)
        {
            return last;
        }

        int dot = last.LastIndexOf('.');
        return dot > 0 ? last.Substring(0, dot) : last;
    }
}
