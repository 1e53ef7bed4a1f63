using System;
using Orv.Engine.Logging;
using Orv.Engine.Objects;

namespace OrvAsset.Tests.bundle_manager.Access;

// A bundle whose load-all gives fewer objects than it has names: the pairing of names and objects would be off, so the
// load-all operations store nothing.
public sealed class LoadAllMismatchTests : IDisposable
{
    private readonly AccessScope _access = new();

    public void Dispose() => _access.Dispose();

    private AssetBundleInfo OpenBroken() => _access.Open("broken_atlas", BrokenSpriteBundle.Build("broken_atlas"));

    /// <summary>
    /// The second path names a sprite that loads well by itself, as the GetObject test shows; it
    /// still gives null here because the whole result is dropped.
    /// </summary>
    [Theory]
    [InlineData("ui/tiles.png")]
    [InlineData("ui/tiles.png/grass")]
    public void GetObjectByPath_FewerObjectsThanNames_GivesNullAndStoresNothing(string path)
    {
        AssetBundleInfo info = OpenBroken();

        Assert.Null(info.GetObjectByPath(path));

        Assert.Equal(0, info.GetLoadCount());
        // The log must name the asset that failed, since the null result does not tell which one
        // it was.
        Assert.Contains(_access.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(BrokenSpriteBundle.BrokenSprite, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ui/tiles.png")]
    [InlineData("ui/tiles.png/grass")]
    public void GetObjectByPathAsync_FewerObjectsThanNames_GivesNullAndStoresNothing(string path)
    {
        AssetBundleInfo info = OpenBroken();

        Assert.Null(_access.Await(info.GetObjectByPathAsync(path), "the load-all"));

        Assert.Equal(0, info.GetLoadCount());
    }

    [Fact]
    public void GetObject_OneAssetFailsToLoad_OthersStillLoadByTheirNames()
    {
        AssetBundleInfo info = OpenBroken();

        Assert.NotNull(info.GetObject("ui/tiles.png/grass"));
        Assert.Null(info.GetObject("ui/tiles.png/broken"));
        // The failed path is cached as well, with null: one entry for grass and one for broken
        // make 2.
        Assert.Equal(2, info.GetLoadCount());
    }

    [Fact]
    public void MainObjects_OneAssetFailsToLoad_HoldsWhatLoaded()
    {
        AssetBundleInfo info = OpenBroken();

        EngineObject[] all = info.mainObjects!;

        Assert.Equal(["tiles", "grass"], Array.ConvertAll(all, o => o.Name));
        Assert.Null(info.GetChildData<EngineObject>("broken"));
    }
}
