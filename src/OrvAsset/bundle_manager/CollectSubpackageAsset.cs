namespace OrvAsset;

/// <summary>Call points for a sub-package scheme: the package calls them at fixed moments, and they do nothing.</summary>
/// <remarks>Kept so that a build with sub-packages has its hooks where the package expects them. Main thread only.</remarks>
public static class CollectSubpackageAsset
{
    /// <summary>Called at each core initialisation of the facade. Does nothing.</summary>
    public static void InitSubpackageDic()
    {
    }

    /// <summary>Called right after the read of a bundle's package copy has started. Does nothing.</summary>
    /// <param name="bundleName">The bundle's name as the catalogue writes it.</param>
    public static void CacheSubpackage(string? bundleName)
    {
    }

    /// <summary>Called right after <see cref="CacheSubpackage"/>. Does nothing.</summary>
    /// <param name="bundleName">The bundle's name as the catalogue writes it.</param>
    public static void CollectRes(string? bundleName)
    {
    }

    /// <summary>Called when the facade's driver is destroyed with its host scene object. Does nothing.</summary>
    public static void WriteSubpackageFile()
    {
    }
}
