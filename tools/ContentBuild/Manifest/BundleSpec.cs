using System.Collections.Generic;
using Orv.ContentFormats.Layout;

namespace Orv.ContentBuild.Manifest;

/// <summary>One bundle of the manifest: its name, where it ships, and its assets in manifest order.</summary>
public sealed class BundleSpec
{
    public BundleSpec(string name, bool serverOnly, int line)
    {
        Name = name;
        ServerOnly = serverOnly;
        Line = line;
    }

    public string Name { get; }

    /// <summary>Not copied into the application package: the first launch has to download it.</summary>
    public bool ServerOnly { get; }

    public int Line { get; }

    public bool Shared => Name.StartsWith(LayoutNames.SharePrefix, System.StringComparison.Ordinal);

    public List<AssetSpec> Assets { get; } = new();
}
