using System;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Objects;
using Orv.Engine.Rendering;
using Orv.Engine.Scene;
using Orv.Framework.Tasks;

namespace OrvAsset.Tests.bundle_manager.Access;

public sealed class InstantiateTests : IDisposable
{
    private const string KnightPath = "units/knight.prefab";

    private readonly AccessScope _access = new();

    public InstantiateTests()
    {
        // The knight's sprite lives in the atlas bundle, which must be open when the prefab loads.
        Atlas = _access.Open(Content.Atlas());
    }

    public void Dispose() => _access.Dispose();

    private AssetBundleInfo Atlas { get; }

    // A bundle whose main (first) object is the knight prefab.
    private AssetBundleInfo OpenUnits() => _access.Open(Content.Units());

    /// <summary>
    /// The caller must hold the result in a using, so that the listing lasts for the test and ends
    /// with it. The mesh is listed as well, which lets the path tests show that being listed is not
    /// enough to be cloned.
    /// </summary>
    private FacadeCatalogueScope KnightIsMeshPrefab() => FacadeCatalogueScope.WithMeshPrefabs(KnightPath, "units/hero.mesh");

    [Fact]
    public void Instantiate_MainObjectIsAPrefab_GivesAnActiveOwnedCloneNamedLikeIt()
    {
        AssetBundleInfo units = OpenUnits();

        SceneObject? clone = units.Instantiate();

        var main = (SceneObject)units.mainObject!;
        Assert.NotNull(clone);
        Assert.NotSame(main, clone);
        Assert.Equal("knight", clone!.Name);
        Assert.True(clone.ActiveSelf);
        Assert.True(clone.IsInScene);
        Assert.False(main.IsInScene);
        Assert.Equal(1, units.ownerEntryCount);
        Assert.Equal(0, units.GetRefCount());
    }

    [Fact]
    public void Instantiate_CloneOfPrefab_KeepsTheSpriteOfTheDependencyBundle()
    {
        AssetBundleInfo units = OpenUnits();

        SceneObject clone = units.Instantiate()!;

        SpriteRenderer renderer = clone.GetComponent<SpriteRenderer>()!;
        Assert.Same(Atlas.GetChildData<Sprite>("grass"), renderer.Sprite);
        Assert.Equal(3, renderer.SortingOrder);
        Assert.Equal("shield", clone.Transform.Children[0].SceneObject.Name);
    }

    [Fact]
    public void Instantiate_MainObjectIsATexture_GivesNullAndRegistersNothing()
    {
        // The atlas's first object is a texture, which cannot be cloned into the scene, so the
        // call gives null and adds no owner.
        SceneObject? clone = Atlas.Instantiate();

        Assert.Null(clone);
        Assert.Equal(0, Atlas.ownerEntryCount);
    }

    [Fact]
    public void InstantiateEnable_False_GivesAnInactiveCloneAndLeavesTheMainObjectInactive()
    {
        AssetBundleInfo units = OpenUnits();

        SceneObject inactive = units.Instantiate(false)!;
        var main = (SceneObject)units.mainObject!;
        bool mainAfterFalse = main.ActiveSelf;
        SceneObject active = units.Instantiate()!;

        Assert.False(inactive.ActiveSelf);
        Assert.Equal("knight", inactive.Name);
        Assert.False(mainAfterFalse);
        Assert.True(active.ActiveSelf);
        Assert.True(main.ActiveSelf);
    }

    [Fact]
    public void Instantiate_TwoCalls_GiveTwoClonesAndTwoOwnerEntries()
    {
        AssetBundleInfo units = OpenUnits();

        SceneObject first = units.Instantiate()!;
        SceneObject second = units.Instantiate()!;

        Assert.NotSame(first, second);
        // Entries are counted per clone, not per bundle, so two clones of one prefab give 2.
        Assert.Equal(2, units.ownerEntryCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InstantiatePositioned_PlacesTheCloneWithoutParentInTheGivenState(bool enable)
    {
        AssetBundleInfo units = OpenUnits();
        var main = (SceneObject)units.mainObject!;
        main.SetActive(!enable);
        var position = new Vector3(1, 2, 3);
        Quaternion rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);

        SceneObject clone = units.Instantiate(position, rotation, enable)!;

        Assert.Equal(position, clone.Transform.Position);
        Assert.Equal(rotation, clone.Transform.Rotation);
        Assert.Null(clone.Transform.Parent);
        Assert.Equal(enable, clone.ActiveSelf);
        Assert.Equal(enable, main.ActiveSelf);
        Assert.Equal("knight", clone.Name);
        Assert.Equal(1, units.ownerEntryCount);
    }

    [Fact]
    public void InstantiatePath_InactiveSource_ActivatesItAndGivesAnActiveClone()
    {
        using FacadeCatalogueScope catalogue = KnightIsMeshPrefab();
        AssetBundleInfo units = OpenUnits();
        var source = (SceneObject)units.GetObject(KnightPath)!;
        source.SetActive(false);

        SceneObject clone = units.Instantiate(KnightPath)!;

        Assert.True(source.ActiveSelf);
        Assert.True(clone.ActiveSelf);
    }

    [Fact]
    public void InstantiatePath_ScenePrefab_ClonesTheCachedObject()
    {
        using FacadeCatalogueScope catalogue = KnightIsMeshPrefab();
        AssetBundleInfo units = OpenUnits();

        SceneObject? clone = units.Instantiate(KnightPath);

        Assert.Equal("knight", clone!.Name);
        Assert.Equal(1, units.GetLoadCount());
        Assert.NotSame(clone, units.GetObject(KnightPath));
        Assert.Equal(1, units.ownerEntryCount);
    }

    /// <summary>
    /// Three ways to miss: a text asset, a mesh that the catalogue does list as a mesh prefab, and
    /// a path that the bundle does not hold. All end in null without an exception and without an
    /// owner entry.
    /// </summary>
    [Theory]
    [InlineData("units/notes.txt")]
    [InlineData("units/hero.mesh")]
    [InlineData("units/missing.prefab")]
    public void InstantiatePath_NotAScenePrefab_GivesNull(string path)
    {
        using FacadeCatalogueScope catalogue = KnightIsMeshPrefab();
        AssetBundleInfo units = OpenUnits();

        Assert.Null(units.Instantiate(path));
        Assert.Equal(0, units.ownerEntryCount);
    }

    [Fact]
    public void InstantiateAsync_NotCached_CompletesWithAnOwnedClone()
    {
        using FacadeCatalogueScope catalogue = KnightIsMeshPrefab();
        AssetBundleInfo units = OpenUnits();

        OrvTask<SceneObject?> task = units.InstantiateAsync(KnightPath);
        Assert.False(task.IsCompleted);
        SceneObject? clone = _access.Await(task, "the asynchronous instantiation");

        Assert.Equal("knight", clone!.Name);
        Assert.Equal(1, units.ownerEntryCount);
        Assert.Same(units.GetObject(KnightPath), units.GetObject(KnightPath));
    }

    [Fact]
    public void InstantiateAsync_Cached_IsCompleteWhenTheCallReturnsWithAnOwner()
    {
        using FacadeCatalogueScope catalogue = KnightIsMeshPrefab();
        AssetBundleInfo units = OpenUnits();
        units.GetObject(KnightPath);

        OrvTask<SceneObject?> task = units.InstantiateAsync(KnightPath);

        Assert.True(task.IsCompleted);
        Assert.Equal(1, units.ownerEntryCount);
        Assert.Equal("knight", AccessScope.ResultOf(task)!.Name);
    }

    [Fact]
    public void InstantiateAsyncPositioned_PlacesTheCloneUnderTheParent()
    {
        using FacadeCatalogueScope catalogue = KnightIsMeshPrefab();
        AssetBundleInfo units = OpenUnits();
        var parent = new SceneObject("parent");
        var position = new Vector3(4, 5, 6);

        SceneObject? clone = _access.Await(units.InstantiateAsync(KnightPath, position, Quaternion.Identity, parent.Transform), "the placed instantiation");

        Assert.Same(parent.Transform, clone!.Transform.Parent);
        Assert.Equal(position, clone.Transform.Position);
        Assert.True(clone.ActiveSelf);
    }

    [Fact]
    public void InstantiateAsync_PathOfATextAsset_CompletesWithNull()
    {
        AssetBundleInfo units = OpenUnits();

        // The path here is the full asset name, and no catalogue scope is held. A text asset ends
        // the task with null, not with a fault.
        Assert.Null(_access.Await(units.InstantiateAsync("Assets/Res/units/notes.txt"), "the instantiation"));
        Assert.Equal(0, units.ownerEntryCount);
    }

    [Fact]
    public void InstantiateAsync_RecordWithoutBundleAndNothingCached_CompletesAtOnceWithNull()
    {
        // Built by hand: marked ready but with no bundle behind it. There is nothing to load from,
        // so the task must not wait.
        var info = new AssetBundleInfo { isReady = true };

        OrvTask<SceneObject?> task = info.InstantiateAsync(KnightPath);

        Assert.True(task.IsCompleted);
        Assert.Null(AccessScope.ResultOf(task));
    }

    [Fact]
    public void InstantiateAsync_ParentDestroyed_FaultsWithTheEngineError()
    {
        using FacadeCatalogueScope catalogue = KnightIsMeshPrefab();
        AssetBundleInfo units = OpenUnits();
        var parent = new SceneObject("parent");
        EngineObject.Destroy(parent);

        Exception fault = _access.AwaitFault(units.InstantiateAsync(KnightPath, Vector3.Zero, Quaternion.Identity, parent.Transform), "the instantiation");

        Assert.IsType<ArgumentException>(fault);
        Assert.Equal(0, units.ownerEntryCount);
    }

    [Fact]
    public void Instantiate_ReleasedRecord_EveryFormGivesNull()
    {
        using FacadeCatalogueScope catalogue = KnightIsMeshPrefab();
        AssetBundleInfo units = OpenUnits();
        units.GetObject(KnightPath);
        EngineObject main = units.mainObject!;
        units.Dispose(true);

        Assert.True(main.IsDestroyed);
        Assert.Null(units.Instantiate());
        Assert.Null(units.Instantiate(false));
        Assert.Null(units.Instantiate(Vector3.One, Quaternion.Identity, true));
        Assert.Null(units.Instantiate(KnightPath));
        OrvTask<SceneObject?> task = units.InstantiateAsync(KnightPath);
        Assert.True(task.IsCompleted);
        Assert.Null(AccessScope.ResultOf(task));
        OrvTask<SceneObject?> placed = units.InstantiateAsync(KnightPath, Vector3.One, Quaternion.Identity, null);
        Assert.True(placed.IsCompleted);
        Assert.Null(AccessScope.ResultOf(placed));
    }

    [Fact]
    public void Instantiate_ReleasedWithoutItsObjects_StillGivesNull()
    {
        AssetBundleInfo units = OpenUnits();
        EngineObject main = units.mainObject!;
        // With false the loaded objects outlive the record. Main still exists, yet cloning gives
        // null, so the answer follows the state of the record and not that of the object.
        units.Dispose(false);

        Assert.True(EngineObject.Exists(main));
        Assert.Null(units.Instantiate());
        Assert.Null(units.Instantiate(true));
    }

    [Fact]
    public void Instantiate_CloneDestroyed_OwnerEntryDroppedAtTheNextUnusedTest()
    {
        AssetBundleInfo units = OpenUnits();
        SceneObject clone = units.Instantiate()!;
        EngineObject.Destroy(clone);

        // Destroying a clone does not tell the record, so the entry is still counted.
        Assert.Equal(1, units.ownerEntryCount);
        // Read for its side effect: the unused test drops the entries of destroyed owners, taking
        // the count from 1 to 0.
        _ = units.isUnused;
        Assert.Equal(0, units.ownerEntryCount);
    }
}
