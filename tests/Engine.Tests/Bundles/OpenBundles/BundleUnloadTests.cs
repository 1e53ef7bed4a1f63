/*
 * Covers how a bundle closes and what becomes of the objects loaded from it. Unload(true) destroys
 * them, while Unload(false) and destroying the bundle itself leave them alive. The counter tests
 * follow the static totals of open bundles, loaded objects and their bytes through loading,
 * unloading and destruction.
 */
using System.Linq;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Engine.Objects;
using Orv.Engine.Scene;

namespace Orv.Engine.Tests.Bundles;

public sealed class BundleUnloadTests
{
    [Fact]
    public void UnloadTrue_DestroysEveryLoadedObject()
    {
        using var scope = new BundleScope();
        Bundle bundle = Bundle.LoadFromFile(scope.Write(SampleBundle.Writer(scope.Name("u")), "u.bundle"))!;
        EngineObject[] all = bundle.LoadAllAssets();
        // The hero comes last in the bundle's name order, so the last object is the prefab and the
        // cast holds.
        var hero = (SceneObject)all.Last();
        bundle.Unload(true);
        Assert.All(all, o => Assert.False(EngineObject.Exists(o)));
        // The children are scene objects of their own, reached through the hero's transform, and
        // must be destroyed along with it.
        Assert.All(hero.Transform.Children, c => Assert.False(EngineObject.Exists(c.SceneObject)));
        Assert.False(EngineObject.Exists(bundle));
    }

    [Fact]
    public void UnloadFalse_LeavesLoadedObjectsAlive()
    {
        using var scope = new BundleScope();
        Bundle bundle = Bundle.LoadFromFile(scope.Write(SampleBundle.Writer(scope.Name("u")), "u.bundle"))!;
        EngineObject[] all = bundle.LoadAllAssets();
        bundle.Unload(false);
        Assert.All(all, o => Assert.True(EngineObject.Exists(o)));
        Assert.False(EngineObject.Exists(bundle));
        Assert.True(bundle.IsUnloaded);
    }

    [Fact]
    public void Unload_ClosedBundle_LoadsNothingAndListsNoNames()
    {
        using var scope = new BundleScope();
        Bundle bundle = Bundle.LoadFromFile(scope.Write(SampleBundle.Writer(scope.Name("u")), "u.bundle"))!;
        bundle.Unload(false);
        // A second unload, even with the other argument, must do nothing harmful: the closed
        // bundle goes on answering with empty results and null.
        bundle.Unload(true);
        Assert.Empty(bundle.GetAllAssetNames());
        Assert.Null(bundle.LoadAsset(SampleBundle.Text));
        Assert.Empty(bundle.LoadAllAssets());
    }

    [Fact]
    public void Destroy_OpenBundle_ClosesItKeepingObjects()
    {
        using var scope = new BundleScope();
        Bundle bundle = Bundle.LoadFromFile(scope.Write(SampleBundle.Writer(scope.Name("u")), "u.bundle"))!;
        var text = bundle.LoadAsset<TextAsset>(SampleBundle.Text)!;
        // Destroying the bundle acts like Unload(false): it closes and leaves the open list, but
        // the text asset survives.
        EngineObject.Destroy(bundle);
        Assert.True(bundle.IsUnloaded);
        Assert.DoesNotContain(bundle, Bundle.OpenBundles);
        Assert.True(EngineObject.Exists(text));
    }

    [Fact]
    public void Counters_TrackOpenBundlesAndLoadedObjects()
    {
        using var scope = new BundleScope();

        // Objects that earlier tests left to the collector would otherwise drop out of the count mid-test.
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
        // The counters are static and may already include what other tests left behind, so each
        // check compares with these starting values, not with zero.
        int open = Bundle.OpenCount;
        long objects = Bundle.LoadedObjectCount;
        long bytes = Bundle.LoadedObjectBytes;
        Bundle bundle = Bundle.LoadFromFile(scope.Write(SampleBundle.Writer(scope.Name("n")), "n.bundle"))!;
        Assert.Equal(open + 1, Bundle.OpenCount);
        Assert.Contains(bundle, Bundle.OpenBundles);

        var texture = bundle.LoadAsset<Texture2D>(SampleBundle.Texture)!;
        Assert.Equal(objects + 1, Bundle.LoadedObjectCount);
        Assert.Equal(bytes + texture.SizeBytes, Bundle.LoadedObjectBytes);
        // The product is 128, so a texture whose PNG takes 100 bytes would have to report 228.
        Assert.Equal(8 * 4 * 4 + texture.PngBytes!.Length, texture.SizeBytes);

        bundle.LoadAllAssets();
        // The texture loaded above is counted once: the total is the start plus one for each name,
        // not one more.
        Assert.Equal(objects + SampleBundle.Names.Length, Bundle.LoadedObjectCount);

        // Unloading with destruction must bring the three counters back to exactly where they
        // started.
        bundle.Unload(true);
        Assert.Equal(open, Bundle.OpenCount);
        Assert.Equal(objects, Bundle.LoadedObjectCount);
        Assert.Equal(bytes, Bundle.LoadedObjectBytes);
    }

    [Fact]
    public void Counters_DestroyedObject_StopsCountingAtOnce()
    {
        using var scope = new BundleScope();
        Bundle bundle = Bundle.LoadFromFile(scope.Write(SampleBundle.Writer(scope.Name("n")), "n.bundle"))!;
        long before = Bundle.LoadedObjectCount;
        var mesh = bundle.LoadAsset<Mesh>(SampleBundle.Quad)!;
        Assert.Equal(before + 1, Bundle.LoadedObjectCount);
        EngineObject.Destroy(mesh);
        // The count falls as soon as Destroy returns, with the bundle still open and no garbage
        // collection needed.
        Assert.Equal(before, Bundle.LoadedObjectCount);
    }
}
