using System.Collections.Generic;
using Orv.Engine.Bundles;

namespace OrvAsset.Tests.Fixtures;

/// <summary>The bundles the harnesses write when a test names only asset paths: one text asset per path, holding
/// "text of " and the path, so a test can tell which asset it loaded.</summary>
internal static class TextBundle
{
    public static BundleWriter Writer(string bundleName, IEnumerable<string> assetNames)
    {
        var writer = new BundleWriter(bundleName);
        foreach (string assetName in assetNames)
        {
            writer.AddText(assetName, TextOf(assetName));
        }

        return writer;
    }

    public static string TextOf(string assetName) => "text of " + assetName;
}
