using System;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Engine.Objects;
using Orv.Tests.Shared;

namespace OrvAsset.Tests.bundle_manager.Access;

public sealed class MainObjectTests : IDisposable
{
    private readonly AccessScope _access = new();

    public void Dispose() => _access.Dispose();

    [Fact]
    public void MainObject_ReadyRecord_IsTheFirstAssetHeldAcrossReads()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());

        EngineObject? main = info.mainObject;

        Assert.IsType<Texture2D>(main);
        Assert.Equal("tiles", main!.Name);
        Assert.Same(main, info.mainObject);
        Assert.Equal(0, info.GetLoadCount());
    }

    [Fact]
    public void MainObject_RecordNotReady_LoadsNothing()
    {
        // The bundle is open but the record is not marked ready, so both reads must refuse.
        AssetBundleInfo info = _access.Open(Content.Atlas(), ready: false);

        Assert.Null(info.mainObject);
        Assert.Null(info.mainObjects);

        // The earlier null must not be remembered: once the record is ready, the same property
        // loads.
        info.isReady = true;
        Assert.NotNull(info.mainObject);
    }

    [Fact]
    public void MainObject_BundleWithoutAssets_IsNull()
    {
        AssetBundleInfo info = _access.Open(new BundleWriter("empty_bundle"));

        Assert.Null(info.mainObject);
        // An empty bundle gives an empty array, unlike a record that is not ready or has no
        // bundle, which gives null. Callers can tell the two apart.
        Assert.Empty(info.mainObjects!);
    }

    [Fact]
    public void MainObject_HeldObjectDestroyed_LoadsItAgain()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());
        EngineObject first = info.mainObject!;
        EngineObject.Destroy(first);

        EngineObject? second = info.mainObject;

        Assert.NotNull(second);
        // A held object that was destroyed counts as absent, so the next read loads a new
        // instance.
        Assert.NotSame(first, second);
    }

    [Fact]
    public void MainObjects_ReadyRecord_AllObjectsInBundleOrderLoadedOnce()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());

        EngineObject[] all = info.mainObjects!;

        Assert.Equal(["tiles", "grass", "water"], Array.ConvertAll(all, o => o.Name));
        Assert.Same(all, info.mainObjects);
        Assert.Equal(0, info.GetLoadCount());
    }

    [Fact]
    public void MainObjects_ObjectDestroyedSince_StaysInTheArray()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());
        EngineObject[] all = info.mainObjects!;
        EngineObject.Destroy(all[1]);

        Assert.Same(all, info.mainObjects);
        Assert.True(info.mainObjects![1].IsDestroyed);
    }

    [Theory]
    [InlineData("grass", 0, 0)]
    [InlineData("water", 2, 0)]
    public void GetChildData_SpriteName_GivesTheSubImageOfTheTexture(string name, int x, int y)
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());

        Sprite? sprite = info.GetChildData<Sprite>(name);

        Assert.NotNull(sprite);
        Assert.Equal(new RectInt(x, y, 2, 2), sprite!.Rect);
        Assert.Same(info.mainObject, sprite.Texture);
    }

    /// <summary>
    /// "tiles" exists but is a texture, not a sprite. The other three show that names match
    /// exactly, with case and trailing space counting.
    /// </summary>
    [Theory]
    [InlineData("tiles")]
    [InlineData("Grass")]
    [InlineData("grass ")]
    [InlineData("missing")]
    public void GetChildData_NoObjectOfThatNameAndType_IsNull(string name)
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());

        Assert.Null(info.GetChildData<Sprite>(name));
    }

    [Fact]
    public void GetChildData_SameNameOfAnotherTypeFirst_PassesOverItForTheLaterMatch()
    {
        var writer = new BundleWriter("grass_pair")
            .AddTexture("Assets/Res/ui/grass.png", TestPng.Solid(2, 2, 0, 255, 0))
            .AddTexture("Assets/Res/ui/tiles.png", TestPng.Solid(4, 2, 0, 0, 255))
            .AddSprite("Assets/Res/ui/tiles.png/grass", "Assets/Res/ui/tiles.png", new RectInt(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        AssetBundleInfo info = _access.Open(writer);

        Sprite? sprite = info.GetChildData<Sprite>("grass");
        Texture2D? texture = info.GetChildData<Texture2D>("grass");

        Assert.NotNull(sprite);
        Assert.Equal(2, texture!.Width);
        Assert.NotSame(texture, sprite!.Texture);
    }

    [Fact]
    public void GetChildData_MatchDestroyed_IsSkipped()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());
        EngineObject.Destroy(info.GetChildData<Sprite>("grass")!);

        // The destroyed sprite stays in the held array but must not be handed out, and it is not
        // loaded again.
        Assert.Null(info.GetChildData<Sprite>("grass"));
        Assert.NotNull(info.GetChildData<EngineObject>("water"));
    }

    [Fact]
    public void GetChildData_RecordWithoutBundle_IsNull()
    {
        var info = new AssetBundleInfo { isReady = true };

        Assert.Null(info.GetChildData<Sprite>("grass"));
        Assert.Null(info.mainObjects);
        Assert.Null(info.mainObject);
    }
}
