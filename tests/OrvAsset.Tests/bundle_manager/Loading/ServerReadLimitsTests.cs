using System;
using Orv.Engine.Logging;
using Orv.Tests.Shared;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Loading;

/// <summary>
/// The loader's own download against servers that never answer, go silent or send more than the catalogue says:
/// every such read ends in the failure report and gives its request slot back.
/// </summary>
public sealed class ServerReadLimitsTests
{
    private const string Name = "ab01";
    private static readonly string s_asset = FacadeHarness.AssetOf(Name);

    // The client of these tests cannot fetch anything, so every load goes on to the loader's own download at once.
    private static void ClientAlwaysFails()
    {
        OrvAssets.root = new Orv.Framework.Entities.Entity("client");
        OrvAssets.root.Subscribe<AssetBundleEvent>(e => OrvAssets.SetLoaderDownloadFailed(e.bundleData.name));
    }

    private static void List(FacadeHarness h, string name, long? size = null, string? md5 = null)
    {
        h.Catalogue.Bundle(1, name, md5: md5 ?? FacadeHarness.Md5Of(name), size: size, ver: 1);
        h.Catalogue.Asset(FacadeHarness.AssetOf(name), 1);
    }

    private static AssetBundleLoader StartServerRead(FacadeHarness h, TaskProbe<AssetBundleInfo?> load)
    {
        h.Loop.RunUntil(() => h.System.GetCachedLoader(Name) is { isLoading: true } || load.IsDone, 30, "the server read to start");
        Assert.False(load.IsDone, "the read ended before its server went silent");
        return h.System.GetCachedLoader(Name)!;
    }

    private static void AssertFailureReported(FacadeHarness h, TaskProbe<AssetBundleInfo?> load)
    {
        Assert.True(load.IsDone);
        Assert.Null(load.Result);
        Assert.Equal(["Cant load AB : ab01"], h.Lines(LogLevel.Warning));
        Assert.DoesNotContain(h.Lines(LogLevel.Error), l => l.StartsWith("bundle load failed:", StringComparison.Ordinal));
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
    }

    [Theory]
    [InlineData("{}", 30)]
    [InlineData("""{"serverReadStallSeconds": 5}""", 5)]
    [InlineData("""{"serverReadStallSeconds": 0}""", 30)]
    [InlineData("""{"serverReadStallSeconds": -4}""", 30)]
    public void ServerRead_ServerNeverAnswers_FailsOnceTheStallLimitHasPassed(string settingsJson, int limit)
    {
        using var h = new FacadeHarness(settingsJson);
        List(h, Name);
        h.Server.Enqueue(h.ServerPathOf(Name), LoopbackContentServer.Reply.Stall());
        h.Start();
        ClientAlwaysFails();
        AssetBundleInfo? handled = new();

        TaskProbe<AssetBundleInfo?> load = h.Load(s_asset, handler: i => handled = i);
        StartServerRead(h, load);
        h.Frame(limit - 1, 1f);
        Assert.False(load.IsDone, $"the read failed before {limit} s without a byte");
        Assert.Equal(AssetsSystem.MAX_REQUEST - 1, h.System.requestBudget);
        h.Frame(1, 1f);

        AssertFailureReported(h, load);
        Assert.Null(handled);
    }

    [Fact]
    public void ServerRead_BodyThatGoesSilent_FailsNoSoonerThanTheStallLimit()
    {
        using var h = new FacadeHarness("""{"serverReadStallSeconds": 5}""");
        using var server = new RawHttpServer(static async (_, stream, token) =>
        {
            await stream.WriteAsync(LoopbackListener.Head("Content-Length: 1000\r\n"), token);
            await stream.WriteAsync(new byte[10], token);
            await LoopbackListener.HoldAsync(token);
        });
        OrvAssets.InitAssetLoadPath(server.BaseUrl + "/bundles", h.PackageDir, h.CacheDir);
        List(h, Name);
        h.Start();
        ClientAlwaysFails();

        TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);
        StartServerRead(h, load);
        double sentAt = h.Clock.ElapsedSeconds;

        // When the client sees the ten bytes is up to the sockets, so only the outcome and its earliest moment are
        // fixed: the read fails, and not before 5 s of loop time have passed since it was sent.
        h.Loop.RunUntilReal(() => load.IsDone, TimeSpan.FromSeconds(10), "the silent body to stall", deltaSeconds: 1f);

        AssertFailureReported(h, load);
        Assert.True(h.Clock.ElapsedSeconds - sentAt >= 5.0, $"the read failed {h.Clock.ElapsedSeconds - sentAt} s after it was sent");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-64 * 1024, true)]
    [InlineData(-(BigBundleText / 2), false)]
    public void ServerRead_BodyAgainstTheCatalogueSize_IsRefusedPastASmallMargin(long sizeOffset, bool loads)
    {
        using var h = new FacadeHarness();
        byte[] bytes = BigBundle(Name);
        List(h, Name, size: bytes.Length + sizeOffset);
        h.Server.Serve(h.ServerPathOf(Name), bytes);
        h.Start();
        ClientAlwaysFails();

        TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);
        h.RunUntil(() => load.IsDone, "the server read");

        if (loads)
        {
            Assert.NotNull(load.Result);
            return;
        }

        AssertFailureReported(h, load);
        Assert.Empty(h.Lines(LogLevel.Error));
    }

    [Fact]
    public void ServerRead_BodyWithoutEnd_FailsAtTheLimitInsteadOfGrowing()
    {
        using var h = new FacadeHarness();
        const long Size = 1000;

        // Twice the limit, then silence: a read without a limit would hang here instead of failing.
        using var server = new RawHttpServer(static (_, stream, token) => RawHttpServer.WriteWithoutEndAsync(stream, 2 * (Size + (64 * 1024)), token));
        OrvAssets.InitAssetLoadPath(server.BaseUrl + "/bundles", h.PackageDir, h.CacheDir);
        List(h, Name, size: Size);
        h.Start();
        ClientAlwaysFails();

        TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);
        StartServerRead(h, load);

        // The clock stands still, so the stall limit cannot be what ends the read.
        h.Loop.RunUntilReal(() => load.IsDone, TimeSpan.FromSeconds(10), "the endless body to pass its limit", deltaSeconds: 0f);

        AssertFailureReported(h, load);
    }

    private const int BigBundleText = 512 * 1024;

    // A bundle far larger than the margin, so that a size well under it must be refused. The text is random so that
    // the bundle's compression cannot shrink it under the margin.
    private static byte[] BigBundle(string name)
    {
        var random = new Random(7);
        char[] text = new char[BigBundleText];
        for (int i = 0; i < text.Length; i++)
        {
            text[i] = (char)('a' + random.Next(26));
        }

        var writer = new Orv.Engine.Bundles.BundleWriter(name);
        writer.AddText(FacadeHarness.AssetOf(name), new string(text));
        byte[] bytes = writer.ToBytes();
        Assert.True(bytes.Length > BigBundleText / 2, "the bundle of random text shrank past the test's margin");
        return bytes;
    }
}
