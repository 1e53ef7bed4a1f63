namespace OrvAsset;

/// <summary>The three base locations of bundle files: the writable bundle directory on the device, the bundle
/// directory inside the application package and the root address of the bundle files on the download server.</summary>
/// <remarks>
/// The properties store what they are given unchanged: no check, no trimming, no separator added or removed. Locations
/// are joined with the bundle directory and name by "/" when a bundle location is built, so a root ending in "/" gives
/// two slashes there. Main thread only.
/// </remarks>
public sealed class AssetBundlePathResolver
{
    /// <summary>The resolver constructed most recently. The package reaches its resolver through
    /// <c>AssetsSystem.pathResolver</c> and does not read this.</summary>
    public static AssetBundlePathResolver? instance;

    private string? _cacheDirPath;
    private string? _packageDirPath;
    private string? _serverDirPath;

    /// <summary>Creates a resolver with no location set and makes it <see cref="instance"/>.</summary>
    public AssetBundlePathResolver()
    {
        instance = this;
    }

    /// <summary>The writable bundle directory on the device: the root of the device copies of bundles.</summary>
    public string? cacheDirPath
    {
        get => _cacheDirPath;
        set => _cacheDirPath = value;
    }

    /// <summary>The bundle directory inside the application package: the root of the package copies.</summary>
    public string? packageDirPath
    {
        get => _packageDirPath;
        set => _packageDirPath = value;
    }

    /// <summary>The root address of the bundle files on the download server.</summary>
    public string? serverDirPath
    {
        get => _serverDirPath;
        set => _serverDirPath = value;
    }
}
