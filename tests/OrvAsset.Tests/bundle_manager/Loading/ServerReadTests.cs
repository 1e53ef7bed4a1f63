/*
 * Exercises the loader's direct download over a real loopback connection, with a client that
 * reports failure as soon as it is asked for the bundle. The harness lists the bundle, the test
 * sets up the server's reply before Start, and frames run until the load's probe is done. A failed
 * download must give null to both the probe and the handler and return its request slot, and a
 * later load must start over with a new loader and a new request.
 */
using System;
using System.Linq;
using Orv.Engine.Logging;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Loading;

/// <summary>The loader's own download of a bundle from a real loopback server, after the client reported failure.</summary>
public sealed class ServerReadTests
{
    private const string Name = "ab01";
    private static readonly string s_asset = FacadeHarness.AssetOf(Name);

    public enum ServerFault
    {
        NotFound,
        ServerError,
        Refused,
        TruncatedBody,
        NotABundle,
    }

    [Theory]
    [InlineData(ServerFault.NotFound)]
    [InlineData(ServerFault.ServerError)]
    [InlineData(ServerFault.Refused)]
    [InlineData(ServerFault.TruncatedBody)]
    [InlineData(ServerFault.NotABundle)]
    public void ServerRead_Fails_ReportsFailureWithoutALineOfItsOwn(ServerFault fault)
    {
        using var h = new FacadeHarness();
        byte[] bytes = h.Bundle(1, Name, Place.Nowhere);
        string path = h.ServerPathOf(Name);
        // NotFound has no case: the bundle is in the catalogue but placed nowhere, so the server
        // has nothing to answer with at its path.
        switch (fault)
        {
            case ServerFault.ServerError:
                h.Server.Respond(path, 500);
                break;
            case ServerFault.Refused:
                // The base address is changed before Start, while the package and cache
                // directories stay the harness's own.
                OrvAssets.InitAssetLoadPath(LoopbackContentServer.RefusedBaseUrl() + "/bundles", h.PackageDir, h.CacheDir);
                break;
            case ServerFault.TruncatedBody:
                h.Server.Enqueue(path, LoopbackContentServer.Reply.Truncated(bytes, bytes.Length / 2));
                break;
            case ServerFault.NotABundle:
                // The 64 zero bytes arrive complete, so here the content causes the failure and
                // not the transfer.
                h.Server.Serve(path, new byte[64]);
                break;
        }

        h.Start();
        OrvAssets.root = new Orv.Framework.Entities.Entity("client");
        OrvAssets.root.Subscribe<AssetBundleEvent>(e => OrvAssets.SetLoaderDownloadFailed(e.bundleData.name));
        // Starts as a real object, so that null afterwards proves the handler was called with null
        // and not just left uncalled.
        AssetBundleInfo? handled = new();

        TaskProbe<AssetBundleInfo?> load = h.Load(s_asset, handler: i => handled = i);
        h.RunUntil(() => load.IsDone, "the failed server read");

        Assert.Null(load.Result);
        Assert.Null(handled);
        Assert.Equal(["Cant load AB : ab01"], h.Lines(LogLevel.Warning));
        // Looks for this one prefix, so other error lines would not fail the test.
        Assert.DoesNotContain(h.Lines(LogLevel.Error), l => l.StartsWith("bundle load failed:", StringComparison.Ordinal));
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
        // The failed loader is still cached after the load ends, and it keeps its FromServer flag.
        Assert.Equal(LoadFromFlag.FromServer, h.System.GetCachedLoader(Name)!.loadfromFlag);
    }

    [Fact]
    public void ServerRead_AfterAFailure_TheNextLoadMakesAFreshLoaderAndTriesAgain()
    {
        using var h = new FacadeHarness();
        byte[] bytes = h.Bundle(1, Name, Place.Nowhere);
        h.Server.Enqueue(h.ServerPathOf(Name), LoopbackContentServer.Reply.Status(500));
        h.Server.Serve(h.ServerPathOf(Name), bytes);
        h.Start();
        OrvAssets.root = new Orv.Framework.Entities.Entity("client");
        OrvAssets.root.Subscribe<AssetBundleEvent>(e => OrvAssets.SetLoaderDownloadFailed(e.bundleData.name));

        TaskProbe<AssetBundleInfo?> first = h.Load(s_asset);
        h.RunUntil(() => first.IsDone, "the failed server read");
        // Must be taken before the second load, which puts another loader in the cache under the
        // same name.
        AssetBundleLoader failed = h.System.GetCachedLoader(Name)!;
        TaskProbe<AssetBundleInfo?> second = h.Load(s_asset);
        h.RunUntil(() => second.IsDone, "the second server read");

        Assert.Null(first.Result);
        Assert.NotNull(second.Result);
        Assert.NotSame(failed, h.System.GetCachedLoader(Name));
        // One request per load: the 500 is not retried within the first load, and the second load
        // does ask the server again.
        Assert.Equal(2, h.Server.RequestCount(h.ServerPathOf(Name)));
    }

    [Fact]
    public void ServerRead_NegativeVersion_IsWrittenWithALeadingMinus()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, Name, Place.Server, ver: -3);
        h.Start();
        OrvAssets.root = new Orv.Framework.Entities.Entity("client");
        OrvAssets.root.Subscribe<AssetBundleEvent>(e => OrvAssets.SetLoaderDownloadFailed(e.bundleData.name));

        TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);
        h.RunUntil(() => load.IsDone, "the server read");

        Assert.NotNull(load.Result);
        // The version is the path segment right after the base path. Requests without the bundle's
        // name are filtered out, and comparing the whole array also proves that the bundle was
        // requested once.
        Assert.Equal(["/bundles/-3/ab/ab01"], h.Server.Requests.Where(r => r.Contains(Name, StringComparison.Ordinal)).ToArray());
    }
}
