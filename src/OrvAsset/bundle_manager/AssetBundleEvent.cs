namespace OrvAsset;

/// <summary>
/// Published on the framework's event bus, addressed to <see cref="OrvAssets.root"/>, when a bundle is neither on the
/// device nor in the application package with the catalogue's md5: the client is asked to fetch it.
/// </summary>
/// <remarks>
/// The receiver either stores the fetched file whole at its device location and then records the bundle name with
/// <see cref="AssetBundleData.md5"/> in the device record table, or calls
/// <see cref="OrvAssets.SetLoaderDownloadFailed"/> with <see cref="AssetBundleData.name"/> when it cannot; the waiting
/// loader reads the device copy, or downloads the bundle itself, at its next poll. Delivered on the main thread.
/// </remarks>
public readonly record struct AssetBundleEvent
{
    /// <summary>The catalogue record of the bundle to fetch: name, md5, version, size, dependencies.</summary>
    public readonly AssetBundleData bundleData;

    /// <summary>Creates the event for <paramref name="bundleData"/>.</summary>
    /// <param name="bundleData">The catalogue record of the bundle to fetch.</param>
    public AssetBundleEvent(AssetBundleData bundleData)
    {
        this.bundleData = bundleData;
    }
}
