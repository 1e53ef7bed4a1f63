/*
 * Checks the loader's own server download against the md5 listed in the catalogue. Each test lists
 * the bundle, chooses the server's answer, starts the harness and installs a client that reports
 * failure at once, which sends the loader to its own download. Frames then run until the load's
 * probe is done. Matching bytes must load in either letter case; other bytes must end the load
 * with null, open nothing and leave a later load able to succeed.
 */
using System;
using System.Security.Cryptography;
using Orv.Engine.Logging;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Loading;

/// <summary>The md5 test of the loader's own download against a server that answers with another bundle's bytes.</summary>
public sealed class ServerReadMd5Tests
{
    private const string Name = "ab01";
    private static readonly string s_asset = FacadeHarness.AssetOf(Name);

    private static string Md5Of(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// The failure is reported inside the event handler, so it already stands when the loader polls
    /// for the first time and no frames go into waiting. Each test calls this after Start, and it
    /// replaces whatever root was set.
    /// </summary>
    private static void ClientAlwaysFails()
    {
        OrvAssets.root = new Orv.Framework.Entities.Entity("client");
        OrvAssets.root.Subscribe<AssetBundleEvent>(e => OrvAssets.SetLoaderDownloadFailed(e.bundleData.name));
    }

    private static void List(FacadeHarness h, string name, string md5)
    {
        h.Catalogue.Bundle(1, name, md5: md5, ver: 1);
        h.Catalogue.Asset(FacadeHarness.AssetOf(name), 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ServerRead_BytesWithTheCatalogueMd5_Load(bool upperCase)
    {
        using var h = new FacadeHarness();
        byte[] bytes = FacadeHarness.BundleBytes(Name, [s_asset]);
        string md5 = Md5Of(bytes);
        // Md5Of gives lower case, so the upper-case row is the one showing that the comparison
        // ignores letter case.
        List(h, Name, upperCase ? md5.ToUpperInvariant() : md5);
        h.Server.Serve(h.ServerPathOf(Name), bytes);
        h.Start();
        ClientAlwaysFails();

        TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);
        h.RunUntil(() => load.IsDone, "the server read");

        Assert.NotNull(load.Result);
        Assert.Empty(h.Lines(LogLevel.Error));
    }

    [Fact]
    public void ServerRead_AnotherBundlesBytes_FailsNamingBothMd5sAndRegistersNothing()
    {
        using var h = new FacadeHarness();
        byte[] wanted = FacadeHarness.BundleBytes(Name, [s_asset]);
        // The impostor is a well-formed bundle with a name of its own, so had it been opened, it
        // would show up in OpenBundles as cd02.
        byte[] impostor = FacadeHarness.BundleBytes("cd02", ["cd02/asset.txt"]);
        List(h, Name, Md5Of(wanted));
        h.Server.Serve(h.ServerPathOf(Name), impostor);
        h.Start();
        ClientAlwaysFails();

        TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);
        h.RunUntil(() => load.IsDone, "the server read");

        Assert.Null(load.Result);
        Assert.Equal(
            [$"bundle download md5 mismatch:ab01, expected: {Md5Of(wanted)}, actual: {Md5Of(impostor)}"],
            h.Lines(LogLevel.Error));
        Assert.Equal(["Cant load AB : ab01"], h.Lines(LogLevel.Warning));
        Assert.DoesNotContain(Orv.Engine.Bundles.Bundle.OpenBundles, b => b.BundleName == "cd02");
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
    }

    [Fact]
    public void ServerRead_AfterRefusedBytes_TheRightBytesStillLoad()
    {
        using var h = new FacadeHarness();
        byte[] wanted = FacadeHarness.BundleBytes(Name, [s_asset]);
        // Same bundle name but one more asset, so the asset list checked at the end tells which
        // bytes were opened.
        byte[] stale = FacadeHarness.BundleBytes(Name, [s_asset, Name + "/old.txt"]);
        List(h, Name, Md5Of(wanted));
        // The queued reply is used up by the first request; the second request gets the standing
        // one.
        h.Server.Enqueue(h.ServerPathOf(Name), LoopbackContentServer.Reply.Ok(stale));
        h.Server.Serve(h.ServerPathOf(Name), wanted);
        h.Start();
        ClientAlwaysFails();

        TaskProbe<AssetBundleInfo?> first = h.Load(s_asset);
        h.RunUntil(() => first.IsDone, "the refused server read");
        TaskProbe<AssetBundleInfo?> second = h.Load(s_asset);
        h.RunUntil(() => second.IsDone, "the second server read");

        Assert.Null(first.Result);
        AssetBundleInfo info = Assert.IsType<AssetBundleInfo>(second.Result);
        Assert.Equal([s_asset], info.bundle!.GetAllAssetNames());
        Assert.Single(h.Lines(LogLevel.Error));
    }
}
