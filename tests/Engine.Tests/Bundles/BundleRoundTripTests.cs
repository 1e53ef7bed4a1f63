/*
 * Writes a sample bundle to disk, opens it again and checks that each kind of asset comes back
 * with its values and its links to other assets. Open does the writing and reading for every test,
 * and the expected values come from SampleBundle or are rebuilt in the test. Links are checked
 * with Same rather than Equal, because an asset used by another must be the one cached object and
 * not a second copy. The last tests turn to how loaded prefabs relate to the running scene and to
 * bulk loading.
 */
using System.Linq;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Markers;
using Orv.Engine.Rendering;
using Orv.Engine.Scene;
using Orv.Tests.Shared;

namespace Orv.Engine.Tests.Bundles;

[Collection(BundleCollection.Name)]
public sealed class BundleRoundTripTests
{
    /// <summary>
    /// Theories using this run once with compression and once without, so both storage forms must
    /// give equal results.
    /// </summary>
    public static TheoryData<bool> Compression => new() { true, false };

    [Theory]
    [MemberData(nameof(Compression))]
    public void GetAllAssetNames_AfterRoundTrip_AreInStoredOrder(bool compress)
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress);
        Assert.Equal(SampleBundle.Names, bundle.GetAllAssetNames());
        Assert.Equal(scope.Name("zone1"), bundle.BundleName);
    }

    [Theory]
    [MemberData(nameof(Compression))]
    public void LoadAsset_Texture_HasDecodedPixelsAndKeepsPng(bool compress)
    {
        using var scope = new BundleScope();
        // Rebuilds the expected PNG and its raw pixels here, so the generator must be
        // deterministic and the size must match the texture in the sample bundle.
        byte[] png = TestPng.Gradient(8, 4, out byte[] rgba);
        Bundle bundle = Open(scope, compress);
        var texture = bundle.LoadAsset<Texture2D>(SampleBundle.Texture);
        Assert.NotNull(texture);
        Assert.Equal("tiles", texture.name);
        Assert.Equal((8, 4), (texture.width, texture.height));
        Assert.Equal(rgba, texture.pixels);
        Assert.Equal(png, texture.pngBytes);
        // Column 7 and row 3 are the largest valid coordinates of an 8 by 4 image. The expected
        // colour differs between the axes, so swapped coordinates would be noticed.
        Assert.Equal(new Color32(7, 3, 10, 255), texture.GetPixel(7, 3));
    }

    [Theory]
    [MemberData(nameof(Compression))]
    public void LoadAsset_Sprite_SharesTheTextureObjectOfItsEntry(bool compress)
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress);
        var water = bundle.LoadAsset<Sprite>(SampleBundle.Water);
        Assert.NotNull(water);
        Assert.Equal("water", water.name);
        // The rectangle starts at x 4 and is 4 by 4, which is the right half of the 8 by 4
        // texture.
        Assert.Equal(new RectInt(4, 0, 4, 4), water.rect);
        Assert.Equal(new Vector2(0f, 1f), water.pivot);
        Assert.Same(bundle.LoadAsset(SampleBundle.Texture), water.texture);
    }

    [Theory]
    [MemberData(nameof(Compression))]
    public void LoadAsset_Text_HasTextAndUtf8Bytes(bool compress)
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress);
        var text = bundle.LoadAsset<TextAsset>(SampleBundle.Text);
        Assert.NotNull(text);
        Assert.Equal("readme", text.name);
        Assert.Equal(SampleBundle.TextContent, text.text);
        // GetBytes adds no byte order mark, so the stored bytes must not have one either.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(SampleBundle.TextContent), text.bytes);
    }

    [Theory]
    [MemberData(nameof(Compression))]
    public void LoadAsset_Mesh_HasItsArrays(bool compress)
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress);
        var mesh = bundle.LoadAsset<Mesh>(SampleBundle.Quad);
        Assert.NotNull(mesh);
        Assert.Equal("quad", mesh.name);
        Assert.Equal(SampleBundle.QuadVertices, mesh.vertices);
        Assert.Equal(SampleBundle.QuadIndices, mesh.indices);
        Assert.Equal(SampleBundle.QuadUv, mesh.uv);
    }

    [Theory]
    [MemberData(nameof(Compression))]
    public void LoadAsset_Material_ResolvesItsSameBundleTexture(bool compress)
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress);
        var material = bundle.LoadAsset<Material>(SampleBundle.Ground);
        Assert.NotNull(material);
        Assert.Equal("ground", material.name);
        Assert.Equal(SampleBundle.GroundColor, material.color);
        // The material must point to the object that the texture's own entry gives, so destroying
        // or changing one is seen through both.
        Assert.Same(bundle.LoadAsset(SampleBundle.Texture), material.mainTexture);
    }

    [Theory]
    [MemberData(nameof(Compression))]
    public void LoadAsset_Prefab_RebuildsHierarchyTransformsAndComponents(bool compress)
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress);
        var hero = bundle.LoadAsset<SceneObject>(SampleBundle.Hero);
        Assert.NotNull(hero);
        Assert.Equal("hero", hero.name);
        Assert.Equal(new Vector3(1, 2, 3), hero.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), hero.transform.localScale);
        var sprite = hero.GetComponent<SpriteRenderer>();
        Assert.NotNull(sprite);
        Assert.Same(bundle.LoadAsset(SampleBundle.Grass), sprite.sprite);
        Assert.Equal(new Color32(1, 2, 3, 4), sprite.color);
        Assert.Equal(5, sprite.sortingOrder);

        // Child order is part of the stored data, and the lookups by index 0, 1 and 2 below depend
        // on it.
        Assert.Equal(["Label", "Body", "Trigger"], hero.transform.children.Select(c => c.sceneObject.name).ToArray());
        SceneObject label = hero.transform.children[0].sceneObject;
        var text = label.GetComponent<TextRenderer>();
        Assert.NotNull(text);
        Assert.Same(bundle.LoadAsset(SampleBundle.Text), text.textAsset);
        Assert.Equal(("hi", 20, Color32.black), (text.text, text.fontSize, text.color));
        Assert.Equal(new Vector3(0, 1, 0), label.transform.localPosition);

        SceneObject body = hero.transform.children[1].sceneObject;
        Assert.False(body.activeSelf);
        // An exact comparison works because the same inputs give the same floats, and it requires
        // that the rotation is stored without loss.
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), body.transform.localRotation);
        var mesh = body.GetComponent<MeshRenderer>();
        Assert.NotNull(mesh);
        // The disabled flag of the component and the inactive flag of its object are separate
        // values, and both have to survive the round trip.
        Assert.False(mesh.enabled);
        Assert.Same(bundle.LoadAsset(SampleBundle.Quad), mesh.mesh);
        Assert.Same(bundle.LoadAsset(SampleBundle.Ground), mesh.material);

        var marker = hero.transform.children[2].sceneObject.GetComponent<Marker>();
        Assert.NotNull(marker);
        Assert.Equal("zone", marker.tag);
        Assert.Equal("zone1", marker.GetValue("zone"));
        Assert.Equal("enter", marker.GetValue("kind"));
        // Every reference in the prefab can be resolved inside this bundle, so the load must not
        // warn.
        Assert.Empty(scope.Lines(LogLevel.Warning, bundle.BundleName));
    }

    [Fact]
    public void LoadAsset_PrefabObjects_AreNotInTheRunningScene()
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress: true);
        var hero = bundle.LoadAsset<SceneObject>(SampleBundle.Hero);
        Assert.NotNull(hero);
        // A loaded prefab is a template: it becomes part of the scene only through Instantiate, as
        // the next test shows.
        Assert.DoesNotContain(hero, SceneManager.rootObjects);
    }

    [Fact]
    public void Instantiate_LoadedPrefab_CopiesIntoTheSceneWithOwnMarkerValues()
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress: true);
        var hero = bundle.LoadAsset<SceneObject>(SampleBundle.Hero)!;
        SceneObject clone = SceneObject.Instantiate(hero);
        Assert.Contains(clone, SceneManager.rootObjects);
        // Instantiate shares assets but copies component state, so prefab and clone use one sprite
        // object.
        Assert.Same(hero.GetComponent<SpriteRenderer>()!.sprite, clone.GetComponent<SpriteRenderer>()!.sprite);
        Marker cloneMarker = clone.transform.children[2].sceneObject.GetComponent<Marker>()!;
        // Writing to the clone must leave the prefab at zone1; if the two shared a dictionary, the
        // change would leak into each later clone.
        cloneMarker.values["zone"] = "changed";
        Assert.Equal("zone1", hero.transform.children[2].sceneObject.GetComponent<Marker>()!.GetValue("zone"));
        // The clone sits among the root objects of the static SceneManager, so it is removed here
        // and not left to the bundle's unload.
        EngineObjectDestroy(clone);
    }

    [Fact]
    public void LoadAllAssets_ReturnsObjectsInNameOrder()
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress: true);
        var all = bundle.LoadAllAssets();
        // The order is that of the stored names, not alphabetical: tiles comes before grass. Each
        // object must also be the one that a load by name returns.
        Assert.Equal(["tiles", "grass", "water", "readme", "quad", "ground", "hero"], all.Select(o => o.name).ToArray());
        for (int i = 0; i < all.Length; i++)
        {
            Assert.Same(bundle.LoadAsset(bundle.GetAllAssetNames()[i]), all[i]);
        }
    }

    /// <summary>
    /// Goes through a real file, so reading from disk is covered as well. NotNull stops a failed
    /// open here, before a test could trip over a null bundle, and also lets the compiler treat the
    /// result as non-null.
    /// </summary>
    private static Bundle Open(BundleScope scope, bool compress)
    {
        string path = scope.Write(SampleBundle.Writer(scope.Name("zone1")), "zone1.bundle", compress);
        Bundle? bundle = Bundle.LoadFromFile(path);
        Assert.NotNull(bundle);
        return bundle;
    }

    private static void EngineObjectDestroy(SceneObject obj) => Orv.Engine.Objects.EngineObject.Destroy(obj);
}
