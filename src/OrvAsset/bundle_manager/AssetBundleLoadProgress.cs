namespace OrvAsset;

/// <summary>The progress record of a load batch, handed to <see cref="AssetsSystem.onProgress"/> at each report.</summary>
/// <remarks>The scheduler replaces it each time its per-frame update starts new loaders. Main thread only.</remarks>
public sealed class AssetBundleLoadProgress
{
    /// <summary>Not computed by the package; stays 0.</summary>
    public float percent;

    /// <summary>The number of started loaders of the batch right after the latest start of new loaders.</summary>
    public int total;

    /// <summary><see cref="total"/> minus the started loaders that have not reported yet, written at each report.</summary>
    public int complete;

    /// <summary>The loader of the latest report.</summary>
    public AssetBundleLoader? loader;

    /// <summary>Creates a record with every field 0 or null.</summary>
    public AssetBundleLoadProgress()
    {
    }
}
