using OrvAsset;

namespace OrvGame.Bundles;

/// <summary>One loaded bundle as the inspector shows it.</summary>
internal sealed class LoadedBundleView
{
    public LoadedBundleView(AssetBundleInfo info, string name, BundleSource source, float since)
    {
        Info = info;
        Name = name;
        Source = source;
        Since = since;
    }

    public AssetBundleInfo Info { get; }

    public string Name { get; }

    public BundleSource Source { get; }

    public float Since { get; }

    public int Stamp { get; set; }

    /// <summary>Owner objects the game registered (its live clones).</summary>
    public int Owners { get; set; }
}
