/*
 * Keeps using an AssetBundleInfo after Dispose and checks what each kind of access still gives.
 * Path loads, asynchronous loads and sprite lookups find nothing, while mainObject and mainObjects
 * depend on what was fetched before disposal and on whether the objects were destroyed with the
 * bundle.
 */
using System;
using Orv.Engine.Assets;
using Orv.Engine.Objects;
using Orv.Framework.Tasks;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Access;

// A caller may keep a record after the package has disposed it; every access then answers as for a record without an
// engine bundle and stores nothing.
public sealed class DisposedRecordTests : IDisposable
{
    private readonly AccessScope _access = new();

    public void Dispose() => _access.Dispose();

    private AssetBundleInfo OpenAtlas() => _access.Open(Content.Atlas());

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disposed_PathOperations_GiveNullAndStoreNothing(bool unloadAllLoadedObjects)
    {
        AssetBundleInfo info = OpenAtlas();
        // Puts an entry in the cache first, so the zero count at the end shows that Dispose
        // emptied it.
        info.GetObject("ui/tiles.png");
        info.Dispose(unloadAllLoadedObjects);
        int calls = 0;

        Assert.Null(info.GetObject("ui/tiles.png"));
        Assert.Null(info.GetObject("ui/tiles.png/grass"));
        Assert.Null(info.GetObjectByPath("ui/tiles.png"));
        Assert.Null(AccessScope.ResultOf(info.GetObjectByPathAsync("ui/tiles.png")));
        // The task still completes without a fault, but the callback is not called, so a caller
        // cannot count on it to learn of the end.
        OrvTask task = info.GetObjectAsync<Texture2D>("ui/tiles.png", _ => calls++);
        AccessScope.ResultOf(task);
        Assert.Null(info.LoadAsset<Sprite>(new TestOwner(), Content.GrassSprite));
        Assert.Null(info.GetChildData<Sprite>("grass"));

        Assert.Equal(0, calls);
        Assert.Equal(0, info.GetLoadCount());
    }

    /// <summary>
    /// mainObject checks that its object still exists and mainObjects does not, so the array comes
    /// back with destroyed objects in it.
    /// </summary>
    [Fact]
    public void Disposed_WithItsObjects_MainObjectIsNullAndMainObjectsTheHeldArray()
    {
        AssetBundleInfo info = OpenAtlas();
        EngineObject main = info.mainObject!;
        EngineObject[] all = info.mainObjects!;
        info.Dispose(true);

        Assert.True(main.IsDestroyed);
        Assert.Null(info.mainObject);
        Assert.Same(all, info.mainObjects);
    }

    [Fact]
    public void Disposed_WithoutItsObjects_MainObjectIsTheHeldObjectWhileItExists()
    {
        AssetBundleInfo info = OpenAtlas();
        EngineObject main = info.mainObject!;
        info.Dispose(false);

        Assert.Same(main, info.mainObject);
        // The record's reference is unchanged by this; the getter gives null because the object no
        // longer exists.
        EngineObject.Destroy(main);
        Assert.Null(info.mainObject);
    }

    /// <summary>
    /// Nothing was fetched before disposal, so there is no held object or array to hand back.
    /// </summary>
    [Fact]
    public void Disposed_NeverLoadedItsObjects_MainObjectsIsNull()
    {
        AssetBundleInfo info = OpenAtlas();
        info.Dispose(true);

        Assert.Null(info.mainObjects);
        Assert.Null(info.mainObject);
    }

    /// <summary>
    /// A null EngineObject user is rejected before the missing bundle matters, whereas the generic
    /// overload accepts null and just gives null.
    /// </summary>
    [Fact]
    public void Disposed_Require_StillChecksTheUserAndGivesNull()
    {
        AssetBundleInfo info = OpenAtlas();
        info.Dispose(true);

        Assert.Null(info.Require(new TestOwner()));
        Assert.Equal("Please set the user!", Assert.Throws<ArgumentException>(() => info.Require((EngineObject?)null)).Message);
        Assert.Null(info.Require<Texture2D>(null));
    }
}
