namespace OrvAsset;

/// <summary>The device loader under its name for one platform: it behaves exactly like <see cref="MobileAssetBundleLoader"/>.</summary>
/// <remarks>The scheduler makes plain device loaders on every platform; a derived scheduler may make this kind instead.
/// Main thread only.</remarks>
public sealed class IOSAssetBundleLoader : MobileAssetBundleLoader
{
    /// <summary>Creates the loader with the next creation number.</summary>
    public IOSAssetBundleLoader()
    {
    }
}
