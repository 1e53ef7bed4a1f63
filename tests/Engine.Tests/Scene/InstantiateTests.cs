/*
 * Checks that SceneObject.Instantiate makes an independent deep copy: hierarchy, names, active
 * flags, components and their public fields. BuildPrefab supplies the original, a small asset tree
 * with references between its parts, and the tests compare clone and original or place the clone
 * in the world. A clone of an asset joins the scene and gets callbacks from the loop, while the
 * original stays outside and unchanged.
 */
using System;
using System.Numerics;
using Orv.Engine.Loop;
using Orv.Engine.Objects;
using Orv.Engine.Scene;

namespace Orv.Engine.Tests.Scene;

public sealed class InstantiateTests : IDisposable
{
    private readonly EngineLoop _loop = EngineLoop.CreateManual(out _);

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void Instantiate_CopiesHierarchyNamesAndActiveStates()
    {
        var prefab = BuildPrefab();

        var clone = SceneObject.Instantiate(prefab);

        Assert.NotSame(prefab, clone);
        // Only the root's name gets the suffix; the children below keep theirs.
        Assert.Equal("tower(Clone)", clone.Name);
        Assert.Equal(2, clone.Transform.ChildCount);
        Assert.Equal("roof", clone.Transform.GetChild(0).SceneObject.Name);
        Assert.Equal("door", clone.Transform.GetChild(1).SceneObject.Name);
        Assert.False(clone.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.Equal("bell", clone.Transform.GetChild(0).GetChild(0).SceneObject.Name);
        Assert.NotSame(prefab.Transform.GetChild(0), clone.Transform.GetChild(0));
        Assert.Equal(new Vector3(0, 2, 0), clone.Transform.GetChild(0).LocalPosition);
    }

    [Fact]
    public void Instantiate_CopiesComponentsAndTheirPublicFields()
    {
        var prefab = BuildPrefab();
        var source = prefab.GetComponent<Probe>()!;

        var clone = SceneObject.Instantiate(prefab);
        var copy = clone.GetComponent<Probe>()!;

        Assert.NotSame(source, copy);
        Assert.Equal(7, copy.Speed);
        Assert.Equal("tower probe", copy.Label);
        Assert.False(copy.Enabled);
        Assert.Equal([4, 5], copy.Values);
        // The list has equal contents but is a new object, so editing the clone's values cannot
        // change the prefab's.
        Assert.NotSame(source.Values, copy.Values);
        Assert.Same(clone, copy.SceneObject);
    }

    [Fact]
    public void Instantiate_ReferencesInsideTheHierarchy_PointAtTheCopies()
    {
        var prefab = BuildPrefab();
        var outside = new SceneObject("outside");
        var source = prefab.GetComponent<Probe>()!;
        // Gives the probe one reference that leaves the hierarchy, next to Partner, which stays
        // inside it.
        source.Target = outside;

        var clone = SceneObject.Instantiate(prefab);
        var copy = clone.GetComponent<Probe>()!;
        var bellProbe = clone.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Probe>()!;

        // A reference to an outside object is kept as it is, while those to objects or components
        // inside the tree are redirected to their copies. Without that, the clone's parts would
        // act on the prefab.
        Assert.Same(outside, copy.Target);
        Assert.Same(bellProbe, copy.Partner);
        Assert.Same(clone, bellProbe.Target);
    }

    [Fact]
    public void Instantiate_AssetPrefab_CloneIsInTheSceneAndStarts()
    {
        var prefab = BuildPrefab();

        var clone = SceneObject.Instantiate(prefab);
        // The prefab's probe is disabled and the clone copies that, so without this line it would
        // never start.
        clone.GetComponent<Probe>()!.Enabled = true;
        _loop.Step();

        Assert.True(clone.IsInScene);
        Assert.Contains(clone, SceneManager.RootObjects);
        Assert.Equal(["Start", "Update"], clone.GetComponent<Probe>()!.Calls);
        Assert.Empty(prefab.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void Instantiate_Positioned_PlacesTheCloneInWorldSpace()
    {
        var prefab = BuildPrefab();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var clone = SceneObject.Instantiate(prefab, new Vector3(10, 0, 0), rotation);

        Assert.Equal(new Vector3(10, 0, 0), clone.Transform.Position);
        Assert.Equal(rotation, clone.Transform.Rotation);
        var roof = clone.Transform.GetChild(0).Position;
        // The roof sits at (0, 2, 0) below the root. A quarter turn about Z takes that to (-2, 0,
        // 0), and adding the root's (10, 0, 0) gives (8, 0, 0). Rounding to four places absorbs
        // the floating-point error of the rotation.
        Assert.Equal(8f, roof.X, 4);
        Assert.Equal(0f, roof.Y, 4);
    }

    [Fact]
    public void Instantiate_UnderParent_BecomesAChildAtTheWorldPosition()
    {
        var prefab = BuildPrefab();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1, 1, 0);

        var clone = SceneObject.Instantiate(prefab, new Vector3(3, 3, 0), Quaternion.Identity, parent.Transform);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(new Vector3(3, 3, 0), clone.Transform.Position);
        // The position argument is in world space, so the local one is what remains after the
        // parent's: (3, 3, 0) minus (1, 1, 0).
        Assert.Equal(new Vector3(2, 2, 0), clone.Transform.LocalPosition);
        // Root objects are those without a parent; the clone is in the scene through its parent
        // instead.
        Assert.DoesNotContain(clone, SceneManager.RootObjects);
        Assert.True(clone.IsInScene);
    }

    [Fact]
    public void Instantiate_Twice_GivesDistinctClones()
    {
        var prefab = BuildPrefab();

        var first = SceneObject.Instantiate(prefab);
        var second = SceneObject.Instantiate(prefab);

        Assert.NotSame(first, second);
        Assert.NotEqual(first.InstanceId, second.InstanceId);
    }

    [Fact]
    public void Instantiate_DestroyedOriginal_Throws()
    {
        var prefab = BuildPrefab();
        EngineObject.Destroy(prefab);

        // A destroyed original is still a non-null reference, so Instantiate has to test for it
        // and refuse.
        Assert.Throws<ArgumentException>(() => SceneObject.Instantiate(prefab));
    }

    [Fact]
    public void Instantiate_CloneDestroyed_OriginalStays()
    {
        var prefab = BuildPrefab();
        var clone = SceneObject.Instantiate(prefab);

        EngineObject.Destroy(clone);

        Assert.True(EngineObject.Exists(prefab));
        // Destroy reaches down to children, so a roof shared between clone and prefab would be
        // gone here too.
        Assert.True(EngineObject.Exists(prefab.Transform.GetChild(0).SceneObject));
    }

    /// <summary>
    /// Builds tower with children roof and door, and bell below roof. The order of the SetParent
    /// calls fixes the indices the tests use: roof is child 0 and door child 1. All four are
    /// assets, so none enters the scene or gets callbacks.
    /// </summary>
    private static SceneObject BuildPrefab()
    {
        var tower = SceneObject.CreateAsset("tower");
        var roof = SceneObject.CreateAsset("roof");
        var bell = SceneObject.CreateAsset("bell");
        var door = SceneObject.CreateAsset("door");
        roof.Transform.SetParent(tower.Transform);
        roof.Transform.LocalPosition = new Vector3(0, 2, 0);
        bell.Transform.SetParent(roof.Transform);
        door.Transform.SetParent(tower.Transform);
        door.SetActive(false);

        var probe = tower.AddComponent<Probe>();
        // The values set here differ from what a new probe would plausibly hold, so a field that
        // was not copied shows up in the comparison.
        probe.Speed = 7;
        probe.Label = "tower probe";
        probe.Enabled = false;
        probe.Values = [4, 5];
        var bellProbe = bell.AddComponent<Probe>();
        // Together with Partner below, this makes a loop: the tower's probe points to the bell's
        // probe, which points back to the tower. Copying has to resolve references in both
        // directions, up and down the tree.
        bellProbe.Target = tower;
        probe.Partner = bellProbe;
        return tower;
    }
}
