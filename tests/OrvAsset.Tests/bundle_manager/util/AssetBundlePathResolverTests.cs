/*
 * Pins how the resolver keeps its three locations: absent after construction, stored as given and
 * held per object, while the static instance refers to the resolver constructed last.
 */
namespace OrvAsset.Tests.bundle_manager.util;

public sealed class AssetBundlePathResolverTests
{
    [Fact]
    public void Constructor_LeavesLocationsAbsent()
    {
        var r = new AssetBundlePathResolver();
        Assert.Null(r.cacheDirPath);
        Assert.Null(r.packageDirPath);
        Assert.Null(r.serverDirPath);
    }

    [Fact]
    public void Instance_IsTheMostRecentResolver_FirstKeepsItsLocations()
    {
        // The order matters: the second resolver must be constructed last to become the instance,
        // and it must not take over the first one's location.
        var first = new AssetBundlePathResolver { cacheDirPath = "/data/cache" };
        var second = new AssetBundlePathResolver();
        Assert.Same(second, AssetBundlePathResolver.instance);
        Assert.Equal("/data/cache", first.cacheDirPath);
        Assert.Null(second.cacheDirPath);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/bundles/")]
    [InlineData("")]
    [InlineData(" padded ")]
    [InlineData(null)]
    public void Locations_AreStoredUnchanged(string? value)
    {
        var r = new AssetBundlePathResolver { serverDirPath = value, packageDirPath = value, cacheDirPath = value };
        Assert.Equal((value, value, value), (r.serverDirPath, r.packageDirPath, r.cacheDirPath));
    }
}
