/*
 * Writes the sample bundle to disk, opens it again and checks that each kind of asset comes back
 * as the writer was given it. The tests start from the Open helper, which fails at once if the
 * bundle doesn't open. Those on stored content run with and without compression, since the loaded
 * objects must not depend on it. Where Assert.Same is used, the point is identity: an entry loaded
 * twice, or reached through another asset, has to be one shared object.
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

public sealed class BundleRoundTripTests
{
    public static TheoryData<bool> Compression => new() { true, false };

    [Theory]
    [MemberData(nameof(Compression))]
    public void GetAllAssetNames_AfterRoundTrip_AreInStoredOrder(bool compress)
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress);
        // The order is compared too, not just the set of names. LoadAllAssets is checked against
        // this same order further down.
        Assert.Equal(SampleBundle.Names, bundle.GetAllAssetNames());
        Assert.Equal(scope.Name("zone1"), bundle.BundleName);
    }

    [Theory]
    [MemberData(nameof(Compression))]
    public void LoadAsset_Texture_HasDecodedPixelsAndKeepsPng(bool compress)
    {
        using var scope = new BundleScope();
        // The expected image is generated anew, so this test holds only while the sample texture
        // is this same 8x4 gradient.
        byte[] png = TestPng.Gradient(8, 4, out byte[] rgba);
        Bundle bundle = Open(scope, compress);
        var texture = bundle.LoadAsset<Texture2D>(SampleBundle.Texture);
        Assert.NotNull(texture);
        Assert.Equal("tiles", texture.Name);
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        Assert.Equal(rgba, texture.Pixels);
        Assert.Equal(png, texture.PngBytes);
        // This is the far corner of the 8x4 image. Its red of 7 and green of 3 equal its x and y,
        // so swapped axes would show up.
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
        Assert.Equal("water", water.Name);
        // The right half of the 8x4 texture: x runs from 4 to 4 + 4 = 8, exactly up to the edge,
        // which is still allowed.
        Assert.Equal(new RectInt(4, 0, 4, 4), water.Rect);
        Assert.Equal(new Vector2(0f, 1f), water.Pivot);
        // The sprite is loaded first and the texture asked for afterwards, so loading the sprite
        // must already have created the object that the texture's own name gives later.
        Assert.Same(bundle.LoadAsset(SampleBundle.Texture), water.Texture);
    }

    [Theory]
    [MemberData(nameof(Compression))]
    public void LoadAsset_Text_HasTextAndUtf8Bytes(bool compress)
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress);
        var text = bundle.LoadAsset<TextAsset>(SampleBundle.Text);
        Assert.NotNull(text);
        Assert.Equal("readme", text.Name);
        Assert.Equal(SampleBundle.TextContent, text.Text);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(SampleBundle.TextContent), text.Bytes);
    }

    [Theory]
    [MemberData(nameof(Compression))]
    public void LoadAsset_Mesh_HasItsArrays(bool compress)
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress);
        var mesh = bundle.LoadAsset<Mesh>(SampleBundle.Quad);
        Assert.NotNull(mesh);
        Assert.Equal("quad", mesh.Name);
        Assert.Equal(SampleBundle.QuadVertices, mesh.Vertices);
        Assert.Equal(SampleBundle.QuadIndices, mesh.Indices);
        Assert.Equal(SampleBundle.QuadUv, mesh.Uv);
    }

    [Theory]
    [MemberData(nameof(Compression))]
    public void LoadAsset_Material_ResolvesItsSameBundleTexture(bool compress)
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress);
        var material = bundle.LoadAsset<Material>(SampleBundle.Ground);
        Assert.NotNull(material);
        Assert.Equal("ground", material.Name);
        Assert.Equal(SampleBundle.GroundColor, material.Color);
        // The material refers to its texture by entry, and that must lead to the same object as a
        // direct load, not to a second decoded copy.
        Assert.Same(bundle.LoadAsset(SampleBundle.Texture), material.MainTexture);
    }

    [Theory]
    [MemberData(nameof(Compression))]
    public void LoadAsset_Prefab_RebuildsHierarchyTransformsAndComponents(bool compress)
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress);
        var hero = bundle.LoadAsset<SceneObject>(SampleBundle.Hero);
        Assert.NotNull(hero);
        Assert.Equal("hero", hero.Name);
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), hero.Transform.LocalScale);
        var sprite = hero.GetComponent<SpriteRenderer>();
        Assert.NotNull(sprite);
        Assert.Same(bundle.LoadAsset(SampleBundle.Grass), sprite.Sprite);
        Assert.Equal(new Color32(1, 2, 3, 4), sprite.Color);
        Assert.Equal(5, sprite.SortingOrder);

        // Children must come back in the order they were written; the indices 0, 1 and 2 used
        // below rest on this check.
        Assert.Equal(["Label", "Body", "Trigger"], hero.Transform.Children.Select(c => c.SceneObject.Name).ToArray());
        SceneObject label = hero.Transform.Children[0].SceneObject;
        var text = label.GetComponent<TextRenderer>();
        Assert.NotNull(text);
        Assert.Same(bundle.LoadAsset(SampleBundle.Text), text.TextAsset);
        Assert.Equal(("hi", 20, Color32.Black), (text.Text, text.FontSize, text.Color));
        Assert.Equal(new Vector3(0, 1, 0), label.Transform.LocalPosition);

        SceneObject body = hero.Transform.Children[1].SceneObject;
        // The active state of the object and the Enabled flag of its renderer are stored apart, so
        // both are checked.
        Assert.False(body.ActiveSelf);
        // Compared without a tolerance, so the rotation's floats must come back exactly, not
        // rounded or normalised again.
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), body.Transform.LocalRotation);
        var mesh = body.GetComponent<MeshRenderer>();
        Assert.NotNull(mesh);
        Assert.False(mesh.Enabled);
        Assert.Same(bundle.LoadAsset(SampleBundle.Quad), mesh.Mesh);
        Assert.Same(bundle.LoadAsset(SampleBundle.Ground), mesh.Material);

        var marker = hero.Transform.Children[2].SceneObject.GetComponent<Marker>();
        Assert.NotNull(marker);
        Assert.Equal("zone", marker.Tag);
        Assert.Equal("zone1", marker.GetValue("zone"));
        Assert.Equal("enter", marker.GetValue("kind"));
        // Looked at last, after the references above have been resolved, so a warning from any of
        // those loads would be caught.
        Assert.Empty(scope.Lines(LogLevel.Warning, bundle.BundleName));
    }

    [Fact]
    public void LoadAsset_PrefabObjects_AreNotInTheRunningScene()
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress: true);
        var hero = bundle.LoadAsset<SceneObject>(SampleBundle.Hero);
        Assert.NotNull(hero);
        // Loading builds the object tree but must not put it among the scene roots; that happens
        // only when the prefab is instantiated, as the next test shows.
        Assert.DoesNotContain(hero, SceneManager.RootObjects);
    }

    [Fact]
    public void Instantiate_LoadedPrefab_CopiesIntoTheSceneWithOwnMarkerValues()
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress: true);
        var hero = bundle.LoadAsset<SceneObject>(SampleBundle.Hero)!;
        SceneObject clone = SceneObject.Instantiate(hero);
        Assert.Contains(clone, SceneManager.RootObjects);
        // A clone shares assets such as the sprite with its prefab but owns its marker values, so
        // writing "changed" to the clone must leave "zone1" in the prefab.
        Assert.Same(hero.GetComponent<SpriteRenderer>()!.Sprite, clone.GetComponent<SpriteRenderer>()!.Sprite);
        Marker cloneMarker = clone.Transform.Children[2].SceneObject.GetComponent<Marker>()!;
        cloneMarker.Values["zone"] = "changed";
        Assert.Equal("zone1", hero.Transform.Children[2].SceneObject.GetComponent<Marker>()!.GetValue("zone"));
        // The clone sits in the static list of scene roots, so it is destroyed here and not left
        // there for later tests.
        EngineObjectDestroy(clone);
    }

    [Fact]
    public void LoadAllAssets_ReturnsObjectsInNameOrder()
    {
        using var scope = new BundleScope();
        Bundle bundle = Open(scope, compress: true);
        var all = bundle.LoadAllAssets();
        // Name order means the order of GetAllAssetNames, not the alphabet: "tiles" comes before
        // "grass".
        Assert.Equal(["tiles", "grass", "water", "readme", "quad", "ground", "hero"], all.Select(o => o.Name).ToArray());
        for (int i = 0; i < all.Length; i++)
        {
            // Loading by name after loading everything must give the same instances, position by
            // position.
            Assert.Same(bundle.LoadAsset(bundle.GetAllAssetNames()[i]), all[i]);
        }
    }

    private static Bundle Open(BundleScope scope, bool compress)
    {
        string path = scope.Write(SampleBundle.Writer(scope.Name("zone1")), "zone1.bundle", compress);
        Bundle? bundle = Bundle.LoadFromFile(path);
        Assert.NotNull(bundle);
        return bundle;
    }

    private static void EngineObjectDestroy(SceneObject obj) => Orv.Engine.Objects.EngineObject.Destroy(obj);
}
