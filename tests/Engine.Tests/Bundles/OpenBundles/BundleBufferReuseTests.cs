using System;
using Orv.Engine.Assets;
using Orv.Engine.Async;
using Orv.Engine.Bundles;

namespace Orv.Engine.Tests.Bundles;

// File buffers go back to a pool when their bundle closes and are reused by the next open of a file of their size:
// nothing read from the old bundle, nor any load still under way, may see the new bundle's bytes, or the reverse.
public sealed class BundleBufferReuseTests
{
    private const string Text = "Assets/Res/reuse/data.txt";
    private const string Other = "Assets/Res/reuse/other.txt";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Open_AfterClosingAFileOfTheSameSize_ReadsItsOwnBytes(bool loadInFlight)
    {
        using var scope = new BundleScope();
        string first = scope.Write(new BundleWriter(scope.Name("one")).AddText(Text, new string('a', 20_000)).AddText(Other, new string('c', 20_000)), "one.bundle", compress: false);
        string second = scope.Write(new BundleWriter(scope.Name("two")).AddText(Text, new string('b', 20_000)).AddText(Other, new string('d', 20_000)), "two.bundle", compress: false);

        Bundle one = Bundle.LoadFromFile(first)!;
        TextAsset early = one.LoadAsset<TextAsset>(Text)!;

        // Started just before the bundle closes, so its worker may still be reading the payloads.
        AssetLoadOperation? pending = loadInFlight ? one.LoadAssetAsync<TextAsset>(Other) : null;
        one.Unload(false);

        Bundle two = Bundle.LoadFromFile(second)!;
        Assert.Equal(new string('b', 20_000), two.LoadAsset<TextAsset>(Text)!.Text);
        Assert.Equal(new string('a', 20_000), early.Text);
        if (pending is not null)
        {
            scope.Loop.RunUntilReal(() => pending.IsDone, TimeSpan.FromSeconds(10), "the load of the closed bundle");
            Assert.Null(pending.Asset);
            Assert.Equal(new string('d', 20_000), two.LoadAsset<TextAsset>(Other)!.Text);
        }
    }
}
