using Orv.Engine.Logging;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Loading;

/// <summary>
/// Bundle names holding characters that mean something in an address: the server read asks for exactly that bundle,
/// while the device and package locations keep the name as it is written.
/// </summary>
public sealed class ServerAddressTests
{
    [Theory]
    [InlineData("ab#frag", "/bundles/1/ab/ab%23frag")]
    [InlineData("ab?x=1", "/bundles/1/ab/ab%3Fx=1")]
    [InlineData("ab%41", "/bundles/1/ab/ab%2541")]
    [InlineData("ab c", "/bundles/1/ab/ab%20c")]
    [InlineData("ab\u00e9", "/bundles/1/ab/ab%C3%A9")]
    [InlineData("share_#x01", "/bundles/1/%23x/share_%23x01")]
    [InlineData("share_cd01", "/bundles/1/cd/share_cd01")]
    public void ServerRead_NameWithAddressCharacters_AsksForThatBundleAlone(string name, string target)
    {
        using var h = new FacadeHarness();
        byte[] bytes = FacadeHarness.BundleBytes(name, [FacadeHarness.AssetOf(name)]);
        using var server = new RawHttpServer((asked, stream, token) => asked == target
            ? RawHttpServer.WriteAsync(stream, $"Content-Length: {bytes.Length}\r\n", bytes, token)
            : RawHttpServer.WriteAsync(stream, "Content-Length: 0\r\n", [], token));
        OrvAssets.InitAssetLoadPath(server.BaseUrl + "/bundles", h.PackageDir, h.CacheDir);
        h.Bundle(1, name, Place.Nowhere);
        h.Start();
        OrvAssets.root = new Orv.Framework.Entities.Entity("client");
        OrvAssets.root.Subscribe<AssetBundleEvent>(e => OrvAssets.SetLoaderDownloadFailed(e.bundleData.name));

        TaskProbe<AssetBundleInfo?> load = h.Load(FacadeHarness.AssetOf(name));
        h.RunUntil(() => load.IsDone, "the server read of " + name);

        Assert.Equal([target], server.Targets);
        Assert.NotNull(load.Result);
        Assert.Empty(h.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("ab#frag", Place.Device)]
    [InlineData("ab%41", Place.Device)]
    [InlineData("ab#frag", Place.Package)]
    [InlineData("ab%41", Place.Package)]
    public void FileRead_NameWithAddressCharacters_ReadsTheFileNamedAsWritten(string name, Place place)
    {
        using var h = new FacadeHarness();
        h.Bundle(1, name, place);
        h.Start();

        TaskProbe<AssetBundleInfo?> load = h.Load(FacadeHarness.AssetOf(name));
        h.RunUntil(() => load.IsDone, "the file read of " + name);

        // Only the file named exactly as the catalogue writes the name exists, so an escaped location would miss it.
        Assert.NotNull(load.Result);
        Assert.Equal(place == Place.Device ? LoadFromFlag.FromCache : LoadFromFlag.FromPackage, h.System.GetCachedLoader(name)!.loadfromFlag);
        Assert.Empty(h.Lines(LogLevel.Error));
    }
}
