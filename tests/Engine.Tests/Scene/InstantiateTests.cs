/*
 * These tests pin what SceneObject.Instantiate copies and what it shares. BuildPrefab makes a
 * small asset hierarchy, and the tests clone it and compare clone and original. Children,
 * components and field values must be duplicated, references within the hierarchy must point at
 * the copies, and references to outside objects must stay as they are. The original is an asset,
 * but the clone joins the scene and takes part in the loop's frames.
 */
using System;
using System.Numerics;
using Orv.Engine.Loop;
using Orv.Engine.Objects;
using Orv.Engine.Scene;
using Xunit;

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
        // Only the root's name gets the suffix; the children checked below keep theirs.
        Assert.Equal("tower(Clone)", clone.name);
        Assert.Equal(2, clone.transform.childCount);
        Assert.Equal("roof", clone.transform.GetChild(0).sceneObject.name);
        Assert.Equal("door", clone.transform.GetChild(1).sceneObject.name);
        Assert.False(clone.transform.GetChild(1).sceneObject.activeSelf);
        Assert.Equal("bell", clone.transform.GetChild(0).GetChild(0).sceneObject.name);
        Assert.NotSame(prefab.transform.GetChild(0), clone.transform.GetChild(0));
        Assert.Equal(new Vector3(0, 2, 0), clone.transform.GetChild(0).localPosition);
    }

    [Fact]
    public void Instantiate_CopiesComponentsAndTheirPublicFields()
    {
        var prefab = BuildPrefab();
        var source = prefab.GetComponent<Probe>()!;

        var clone = SceneObject.Instantiate(prefab);
        var copy = clone.GetComponent<Probe>()!;

        Assert.NotSame(source, copy);
        Assert.Equal(7, copy.speed);
        Assert.Equal("tower probe", copy.label);
        Assert.False(copy.enabled);
        Assert.Equal([4, 5], copy.values);
        // The collection itself must be copied, or a change to the clone's values would also alter
        // the prefab.
        Assert.NotSame(source.values, copy.values);
        Assert.Same(clone, copy.sceneObject);
    }

    [Fact]
    public void Instantiate_ReferencesInsideTheHierarchy_PointAtTheCopies()
    {
        var prefab = BuildPrefab();
        var outside = new SceneObject("outside");
        var source = prefab.GetComponent<Probe>()!;
        source.target = outside;

        var clone = SceneObject.Instantiate(prefab);
        var copy = clone.GetComponent<Probe>()!;
        var bellProbe = clone.transform.GetChild(0).GetChild(0).sceneObject.GetComponent<Probe>()!;

        // The outside object is not part of the cloned hierarchy, so there is no copy to redirect
        // to and the reference is kept.
        Assert.Same(outside, copy.target);
        // The tower's probe refers down to the bell's probe, which refers back up to the tower.
        // Whichever is copied first refers to something not yet copied, so references cannot be
        // settled in a single copy-as-you-go pass.
        Assert.Same(bellProbe, copy.partner);
        Assert.Same(clone, bellProbe.target);
    }

    [Fact]
    public void Instantiate_AssetPrefab_CloneIsInTheSceneAndStarts()
    {
        var prefab = BuildPrefab();

        var clone = SceneObject.Instantiate(prefab);
        // The prefab's probe is disabled and the clone inherits that, so Start would not run
        // without this line.
        clone.GetComponent<Probe>()!.enabled = true;
        _loop.Step();

        Assert.True(clone.isInScene);
        Assert.Contains(clone, SceneManager.rootObjects);
        Assert.Equal(["Start", "Update"], clone.GetComponent<Probe>()!.Calls);
        Assert.Empty(prefab.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void Instantiate_Positioned_PlacesTheCloneInWorldSpace()
    {
        var prefab = BuildPrefab();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var clone = SceneObject.Instantiate(prefab, new Vector3(10, 0, 0), rotation);

        Assert.Equal(new Vector3(10, 0, 0), clone.transform.position);
        Assert.Equal(rotation, clone.transform.rotation);
        // The roof sits at local (0, 2, 0). A quarter turn about Z takes that to (-2, 0, 0), and
        // adding the clone's position gives (8, 0, 0). It is compared to four decimals because the
        // rotation is not exact in floating point.
        var roof = clone.transform.GetChild(0).position;
        Assert.Equal(8f, roof.X, 4);
        Assert.Equal(0f, roof.Y, 4);
    }

    [Fact]
    public void Instantiate_UnderParent_BecomesAChildAtTheWorldPosition()
    {
        var prefab = BuildPrefab();
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(1, 1, 0);

        // The position is in world space, not relative to the parent: (3, 3, 0) less the parent's
        // (1, 1, 0) leaves a local position of (2, 2, 0).
        var clone = SceneObject.Instantiate(prefab, new Vector3(3, 3, 0), Quaternion.Identity, parent.transform);

        Assert.Same(parent.transform, clone.transform.parent);
        Assert.Equal(new Vector3(3, 3, 0), clone.transform.position);
        Assert.Equal(new Vector3(2, 2, 0), clone.transform.localPosition);
        Assert.DoesNotContain(clone, SceneManager.rootObjects);
        Assert.True(clone.isInScene);
    }

    [Fact]
    public void Instantiate_Twice_GivesDistinctClones()
    {
        var prefab = BuildPrefab();

        var first = SceneObject.Instantiate(prefab);
        var second = SceneObject.Instantiate(prefab);

        Assert.NotSame(first, second);
        Assert.NotEqual(first.instanceId, second.instanceId);
    }

    [Fact]
    public void Instantiate_DestroyedOriginal_Throws()
    {
        var prefab = BuildPrefab();
        EngineObject.Destroy(prefab);

        Assert.Throws<ArgumentException>(() => SceneObject.Instantiate(prefab));
    }

    [Fact]
    public void Instantiate_CloneDestroyed_OriginalStays()
    {
        var prefab = BuildPrefab();
        var clone = SceneObject.Instantiate(prefab);

        EngineObject.Destroy(clone);

        Assert.True(EngineObject.Exists(prefab));
        // Destroying an object also destroys its children, so a roof shared by clone and prefab
        // would be gone here.
        Assert.True(EngineObject.Exists(prefab.transform.GetChild(0).sceneObject));
    }

    /// <summary>
    /// Builds a tower with children roof (0) and door (1), and a bell under the roof. The tests
    /// rely on that child order, on the inactive door and on the disabled tower probe.
    /// </summary>
    private static SceneObject BuildPrefab()
    {
        var tower = SceneObject.CreateAsset("tower");
        var roof = SceneObject.CreateAsset("roof");
        var bell = SceneObject.CreateAsset("bell");
        var door = SceneObject.CreateAsset("door");
        roof.transform.SetParent(tower.transform);
        // Set after parenting, so the offset is relative to the tower.
        roof.transform.localPosition = new Vector3(0, 2, 0);
        bell.transform.SetParent(roof.transform);
        door.transform.SetParent(tower.transform);
        door.SetActive(false);

        var probe = tower.AddComponent<Probe>();
        probe.speed = 7;
        probe.label = "tower probe";
        probe.enabled = false;
        probe.values = [4, 5];
        var bellProbe = bell.AddComponent<Probe>();
        // Together with the partner link below, this forms a cycle between the two probes that the
        // reference test depends on.
        bellProbe.target = tower;
        probe.partner = bellProbe;
        return tower;
    }
}
