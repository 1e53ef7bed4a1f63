/*
 * Follows bundles from their load through OrvAssets to their disposal, by the periodic sweep or by
 * a forced unload. Every test starts with a harness that has been given its content and started,
 * loads one bundle and then moves time on with RunSeconds. The tests show what holds a bundle: a
 * living clone, a client's Retain, or a loaded bundle that depends on it. They also show what
 * becomes of its objects and its record afterwards.
 */
using System;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Objects;
using Orv.Engine.Rendering;
using Orv.Engine.Scene;
using Orv.Engine.Timing;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Access;

// Whole loads through the facade: real bundle files on the device, the driver's update and its 5-second sweep on the
// manual clock.
public sealed class BundleLifetimeTests : IDisposable
{
    /// <summary>
    /// Seconds per frame. A quarter is exact in binary, so the summed frame times carry no rounding
    /// error for these short runs.
    /// </summary>
    private const float Step = 0.25f;

    private readonly FacadeHarness _h = new();

    /// <summary>
    /// The content goes in before the harness starts, and a failed start stops the test here rather
    /// than at a later load.
    /// </summary>
    public BundleLifetimeTests()
    {
        LoadedContent.Put(_h);
        Assert.True(_h.Start());
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Rounds up to whole frames so that no less than the asked time passes: 5.5 seconds are 22
    /// frames.
    /// </summary>
    private void RunSeconds(float seconds) => _h.Frame((int)MathF.Ceiling(seconds / Step), Step);

    [Fact]
    public void Load_PrefabWithSpriteOfADependency_ResolvesTheSpriteFromTheLoadedDependency()
    {
        AssetBundleInfo units = LoadedContent.Load(_h, LoadedContent.KnightPath);
        AssetBundleInfo atlas = OrvAssets.GetAssetBundleInfoByName(Content.AtlasBundle)!;

        var knight = units.GetObjectByPath(LoadedContent.KnightPath) as SceneObject;

        Assert.NotNull(knight);
        Assert.Same(atlas.GetChildData<Sprite>("grass"), knight!.GetComponent<SpriteRenderer>()!.Sprite);
        // The single reference is the one the units bundle holds on its dependency; the test
        // itself retained nothing.
        Assert.Equal(1, atlas.GetRefCount());
        Assert.Same(units.GetObjectByPath(LoadedContent.KnightPath), units.GetObject(LoadedContent.KnightPath));
    }

    [Fact]
    public void Clone_KeepsItsBundleLoadedPastTheMinimumLifetime_AndTheSweepDisposesItOnceTheCloneIsDestroyed()
    {
        AssetBundleInfo units = LoadedContent.Load(_h, LoadedContent.KnightPath);
        AssetBundleInfo atlas = OrvAssets.GetAssetBundleInfoByName(Content.AtlasBundle)!;
        SceneObject clone = units.Instantiate(LoadedContent.KnightPath)!;
        EngineObject knight = units.GetObject(LoadedContent.KnightPath)!;

        RunSeconds(12);

        // Twelve seconds is well past the minimum lifetime, so age no longer protects the bundle
        // and only the clone does. The atlas in turn stays because units is still loaded.
        Assert.True(EngineTime.Time - units.readyTime > 10);
        Assert.False(units.isReleased);
        Assert.False(atlas.isReleased);
        Assert.Equal(2, OrvAssets.GetLoadedAssetBundleCount());

        EngineObject.Destroy(clone);
        // Longer than the sweep interval, so at least one sweep falls inside this stretch wherever
        // the last one happened.
        RunSeconds(5.5f);

        Assert.True(units.isReleased);
        Assert.True(knight.IsDestroyed);

        // The dependant's disposal frees the atlas's count; the same sweep passes again and takes it too.
        Assert.True(atlas.isReleased);
        Assert.Equal(0, OrvAssets.GetLoadedAssetBundleCount());
    }

    [Fact]
    public void AsyncClone_PlacedUnderAParent_KeepsItsBundleLoadedWhileItExists()
    {
        AssetBundleInfo units = LoadedContent.Load(_h, LoadedContent.KnightPath);
        var parent = new SceneObject("stage");
        TaskProbe<SceneObject?> probe = FacadeHarness.Observe(
            units.InstantiateAsync(LoadedContent.KnightPath, new Vector3(2, 0, 0), Quaternion.Identity, parent.Transform));
        _h.RunUntil(() => probe.IsDone, "the asynchronous instantiation");
        SceneObject clone = probe.Result!;

        RunSeconds(11);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.False(units.isReleased);

        // Destroying the parent takes the clone with it, which ends the clone's hold on the bundle
        // without a direct Destroy.
        EngineObject.Destroy(parent);
        RunSeconds(5.5f);

        Assert.True(clone.IsDestroyed);
        Assert.True(units.isReleased);
    }

    [Fact]
    public void Bundle_WithoutUsers_IsSweptAfterTheMinimumLifetime()
    {
        AssetBundleInfo units = LoadedContent.Load(_h, LoadedContent.NotesPath);
        Assert.IsType<TextAsset>(units.GetObject(LoadedContent.NotesPath));
        float ready = units.readyTime;

        // The first sweep that finds the record more than 5 seconds past its ready time takes it.
        RunSeconds(4.5f);
        Assert.False(units.isReleased);
        // This brings the total to 10.5 seconds. A sweep that came too early for the record leaves
        // it to the next one, so the time must cover a further interval.
        RunSeconds(6);

        Assert.True(units.isReleased);
        Assert.True(EngineTime.Time - ready > 5);
    }

    [Fact]
    public void Bundle_RetainedByTheClient_StaysUntilReleased()
    {
        AssetBundleInfo units = LoadedContent.Load(_h, LoadedContent.NotesPath);
        units.Retain();

        RunSeconds(11);
        Assert.False(units.isReleased);

        // Release finds the record by asset path and returns the count that is left. Reaching zero
        // disposes nothing yet; the bundle goes with a later sweep.
        Assert.Equal(0, OrvAssets.Release(LoadedContent.NotesPath));
        RunSeconds(5.5f);
        Assert.True(units.isReleased);
    }

    [Fact]
    public void ForceUnload_ClosingTheBundleWithItsObjects_DestroysWhatWasTakenFromIt()
    {
        AssetBundleInfo units = LoadedContent.Load(_h, LoadedContent.KnightPath);
        AssetBundleInfo atlas = OrvAssets.GetAssetBundleInfoByName(Content.AtlasBundle)!;
        EngineObject knight = units.GetObjectByPath(LoadedContent.KnightPath)!;
        EngineObject mesh = units.GetObjectByPath(LoadedContent.MeshPath)!;
        // Fetched before the unload, so the test can still look at the objects once the bundle is
        // gone.
        EngineObject[] all = units.mainObjects!;
        SceneObject clone = units.Instantiate()!;
        Sprite grass = atlas.GetChildData<Sprite>("grass")!;

        // A forced unload waits for neither the sweep nor the clone: the record is released when
        // the call returns.
        Assert.True(OrvAssets.ForceUnloadAsset(LoadedContent.KnightPath));

        Assert.True(units.isReleased);
        Assert.True(knight.IsDestroyed);
        Assert.True(mesh.IsDestroyed);
        Assert.All(all, o => Assert.True(o.IsDestroyed));
        Assert.Equal(0, units.GetLoadCount());
        Assert.Null(units.GetObject(LoadedContent.NotesPath));
        Assert.Null(units.mainObject);

        // The clone is the scene's, not the bundle's; the dependency stays loaded with its objects.
        Assert.True(EngineObject.Exists(clone));
        Assert.False(atlas.isReleased);
        Assert.True(EngineObject.Exists(grass));
        // The atlas has lost its dependant's reference, but only the sweep would dispose it, and
        // no frame has run since.
        Assert.Equal(0, atlas.GetRefCount());
    }

    /// <summary>
    /// An unloaded record is not revived. Code that keeps the first one holds a released record and
    /// must take the new one from Load.
    /// </summary>
    [Fact]
    public void Load_AgainAfterUnload_RegistersANewRecordWithAnEmptyCache()
    {
        AssetBundleInfo first = LoadedContent.Load(_h, LoadedContent.NotesPath);
        EngineObject notes = first.GetObject(LoadedContent.NotesPath)!;
        OrvAssets.ForceUnloadAsset(LoadedContent.NotesPath);

        AssetBundleInfo second = LoadedContent.Load(_h, LoadedContent.NotesPath);

        Assert.NotSame(first, second);
        Assert.Equal(0, second.GetLoadCount());
        Assert.NotSame(notes, second.GetObject(LoadedContent.NotesPath));
        Assert.True(notes.IsDestroyed);
    }
}
