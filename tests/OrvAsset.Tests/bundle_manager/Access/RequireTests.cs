/*
 * Checks how an AssetBundleInfo record hands out objects on behalf of a user. Records come from
 * the AccessScope field, or are built bare where no bundle is wanted; a test then calls Require or
 * LoadAsset and reads ownerEntryCount to see whether the user was registered. Registering a user
 * is separate from the reference count, and a null or destroyed user is refused with an
 * ArgumentException. The typed calls look at the object first, so a missing or wrongly typed one
 * gives null before the user is examined.
 */
using System;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Engine.Objects;
using Orv.Engine.Rendering;
using Orv.Engine.Scene;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Access;

public sealed class RequireTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so records and owners do not
    /// carry over from one case to the next.
    /// </summary>
    private readonly AccessScope _access = new();

    public void Dispose() => _access.Dispose();

    [Fact]
    public void Require_LiveUser_RegistersItAndGivesTheMainObject()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());
        var user = new TestOwner();

        EngineObject? main = info.Require(user);

        Assert.IsType<Texture2D>(main);
        Assert.Equal(1, info.ownerEntryCount);
        // Registering an owner leaves the counted references alone; the two ways of holding a
        // bundle are tracked apart.
        Assert.Equal(0, info.GetRefCount());
    }

    [Fact]
    public void Require_DestroyedUser_ThrowsAndLoadsNothing()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());
        var user = new TestOwner();
        EngineObject.Destroy(user);
        // Read after the bundle is open, because the counter is shared by all bundles and only the
        // difference across the call matters.
        long loadedBefore = Bundle.LoadedObjectCount;

        var error = Assert.Throws<ArgumentException>(() => info.Require(user));

        Assert.Equal("Please set the user!", error.Message);
        Assert.Equal(loadedBefore, Bundle.LoadedObjectCount);
        Assert.Equal(0, info.ownerEntryCount);
    }

    [Fact]
    public void Require_NullUser_Throws()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());

        Assert.Equal("Please set the user!", Assert.Throws<ArgumentException>(() => info.Require((EngineObject?)null)).Message);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void RequireComponent_AutoBind_RegistersTheCarrierOrTheComponent(bool autoBind, bool carrierIsOwner)
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());
        var carrier = new SceneObject("carrier");
        SpriteRenderer component = carrier.AddComponent<SpriteRenderer>();

        Assert.NotNull(info.Require(component, autoBind));

        Assert.Equal(1, info.ownerEntryCount);
        // Releasing an object that is not registered changes nothing, so the count falls to 0 only
        // if this is the very object that Require registered: the carrier with autoBind, the
        // component without it.
        info.Release(carrierIsOwner ? carrier : component);
        Assert.Equal(0, info.ownerEntryCount);
    }

    [Fact]
    public void RequireComponent_AutoBindAndCarrierDestroyed_ComponentIsGoneToo()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());
        var carrier = new SceneObject("carrier");
        SpriteRenderer component = carrier.AddComponent<SpriteRenderer>();
        // Destroying the carrier takes its components with it, so Require meets a destroyed
        // component and refuses it before any binding.
        EngineObject.Destroy(carrier);

        Assert.Throws<ArgumentException>(() => info.Require(component, true));
        Assert.Equal(0, info.ownerEntryCount);
    }

    [Fact]
    public void RequireComponent_AutoBindAndComponentWithoutCarrier_RegistersTheComponent()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());
        // Built directly and not through AddComponent, so there is no carrier to bind to and
        // autoBind has to fall back to the component.
        var component = new SpriteRenderer();

        info.Require(component, true);

        info.Release(component);
        Assert.Equal(0, info.ownerEntryCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RequireComponent_NullComponent_ThrowsWhateverAutoBind(bool autoBind)
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());

        Assert.Equal("Please set the user!", Assert.Throws<ArgumentException>(() => info.Require(null, autoBind)).Message);
    }

    [Fact]
    public void RequireOfT_MainObjectIsT_RegistersAndGivesIt()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());
        var user = new TestOwner();

        Texture2D? main = info.Require<Texture2D>(user);

        Assert.NotNull(main);
        Assert.Equal(1, info.ownerEntryCount);
    }

    /// <summary>
    /// The main object is a Texture2D, so asking for a Sprite ends with null before the user is
    /// checked. That is why a destroyed user causes no exception here.
    /// </summary>
    [Fact]
    public void RequireOfT_MainObjectNotT_GivesNullAndRegistersNothingEvenForADestroyedUser()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());
        var user = new TestOwner();
        EngineObject.Destroy(user);

        Assert.Null(info.Require<Sprite>(user));
        Assert.Equal(0, info.ownerEntryCount);
    }

    [Fact]
    public void RequireOfT_MainObjectIsTAndUserDestroyed_Throws()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());
        var user = new TestOwner();
        EngineObject.Destroy(user);

        // Now the type matches, so the call goes on to register the user, and the destroyed user
        // is refused.
        Assert.Throws<ArgumentException>(() => info.Require<Texture2D>(user));
    }

    [Fact]
    public void LoadAsset_Found_RegistersTheUserAndSkipsTheCache()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());
        var user = new TestOwner();

        Sprite? sprite = info.LoadAsset<Sprite>(user, Content.WaterSprite);

        Assert.Equal("water", sprite!.Name);
        Assert.Equal(1, info.ownerEntryCount);
        // GetLoadCount counts the entries that GetObject leaves behind; LoadAsset adds none.
        Assert.Equal(0, info.GetLoadCount());
    }

    /// <summary>
    /// Each name fails to give a Sprite, and the lookup result is tested before the user, so the
    /// null user goes unnoticed.
    /// </summary>
    [Theory]
    [InlineData("ui/tiles.png/water")]
    [InlineData("Assets/Res/ui/missing.png")]
    [InlineData(Content.TilesTexture)]
    public void LoadAsset_NotFoundAsTWithoutUser_GivesNullWithoutError(string name)
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());

        Assert.Null(info.LoadAsset<Sprite>(null, name));
        Assert.Equal(0, info.ownerEntryCount);
    }

    [Fact]
    public void LoadAsset_FoundWithoutUser_Throws()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());

        // The sprite exists this time, so the call reaches the user check and throws.
        Assert.Equal("Please set the user!", Assert.Throws<ArgumentException>(() => info.LoadAsset<Sprite>(null, Content.GrassSprite)).Message);
    }

    [Fact]
    public void LoadAsset_RecordWithoutBundle_GivesNullAndRegistersNothing()
    {
        // Marked ready but with no bundle set: even with a live user there is nothing to look in,
        // so the user must not be registered.
        var info = new AssetBundleInfo { isReady = true };
        var user = new TestOwner();

        Assert.Null(info.LoadAsset<Sprite>(user, Content.GrassSprite));
        Assert.Equal(0, info.ownerEntryCount);
    }

    /// <summary>
    /// A lookup that finds nothing still leaves an entry under its name, so three different names
    /// give a count of 3 although some of them load no object.
    /// </summary>
    [Fact]
    public void GetLoadCount_CountsEntriesHoldingNull()
    {
        AssetBundleInfo info = _access.Open(Content.Atlas());

        info.GetObject("ui/tiles.png");
        info.GetObject("ui/missing.png");
        info.GetObject("ui/other_missing.png");

        Assert.Equal(3, info.GetLoadCount());
    }
}
