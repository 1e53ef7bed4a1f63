/*
 * Builds the bundle content that tests write, load and compare with the constants kept here.
 * Writer puts one asset under each name, and the references between them use those same name
 * constants, so renaming one keeps the bundle consistent. The prefab comes from HeroPrefab, which
 * can also be called alone to get a description with another sprite reference.
 */
using System.Numerics;
using System.Text;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Tests.Shared;

namespace Orv.Engine.Tests.Bundles;

// One bundle with every asset kind, cross-referenced the way game content is.
internal static class SampleBundle
{
    public const string Texture = "Assets/Res/zone1/tiles.png";
    /// <summary>
    /// A sprite's name is its texture's name plus a last segment, so the two sprites and the
    /// texture share a prefix but remain separate assets.
    /// </summary>
    public const string Grass = "Assets/Res/zone1/tiles.png/grass";
    public const string Water = "Assets/Res/zone1/tiles.png/water";
    public const string Text = "Assets/Res/zone1/readme.txt";
    public const string Quad = "Assets/Res/zone1/quad.mesh";
    public const string Ground = "Assets/Res/zone1/ground.mat";
    public const string Hero = "Assets/ResChange/zone1/hero.prefab";

    /// <summary>
    /// BuildText reads no other static field, so its place among the initializers does not matter.
    /// </summary>
    public static readonly string TextContent = BuildText();

    public static readonly Vector3[] QuadVertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
    /// <summary>
    /// Two triangles that share the diagonal from vertex 0 to vertex 2.
    /// </summary>
    public static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];
    /// <summary>
    /// V runs against Y: the vertices at y = 0 have v = 1, those at y = 1 have v = 0.
    /// </summary>
    public static readonly Vector2[] QuadUv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
    public static readonly Color32 GroundColor = new(10, 20, 30, 255);

    public static string[] Names => [Texture, Grass, Water, Text, Quad, Ground, Hero];

    public static BundleWriter Writer(string bundleName, out byte[] rgba)
    {
        // The image is 8 by 4 pixels, so the sprites below split it into a left and a right square
        // of 4 by 4. The pixels come back through rgba, for comparison with what a load decodes.
        byte[] png = TestPng.Gradient(8, 4, out rgba);
        return new BundleWriter(bundleName)
            .AddTexture(Texture, png)
            .AddSprite(Grass, Texture, new RectInt(0, 0, 4, 4), new Vector2(0.5f, 0.5f))
            .AddSprite(Water, Texture, new RectInt(4, 0, 4, 4), new Vector2(0f, 1f))
            .AddText(Text, TextContent)
            .AddMesh(Quad, QuadVertices, QuadIndices, QuadUv)
            .AddMaterial(Ground, GroundColor, Texture)
            .AddPrefab(Hero, HeroPrefab(Grass));
    }

    public static BundleWriter Writer(string bundleName) => Writer(bundleName, out _);

    /// <summary>
    /// Only the sprite reference varies; the text, mesh and material references stay fixed, so they
    /// resolve only in a bundle that holds those assets too.
    /// </summary>
    public static PrefabDescription HeroPrefab(string spriteRef)
    {
        var marker = new MarkerDescription { Tag = "zone" };
        marker.Values.Add(new("zone", "zone1"));
        marker.Values.Add(new("kind", "enter"));
        var root = new PrefabNode("HeroRoot") { LocalPosition = new Vector3(1, 2, 3), LocalScale = new Vector3(2, 2, 2) }
            .With(new SpriteRendererDescription { Sprite = spriteRef, Color = new Color32(1, 2, 3, 4), SortingOrder = 5 })
            .WithChild(new PrefabNode("Label") { LocalPosition = new Vector3(0, 1, 0) }
                .With(new TextRendererDescription { TextAsset = Text, Text = "hi", FontSize = 20, Color = Color32.Black }))
            .WithChild(new PrefabNode("Body") { Active = false, LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0) }
                .With(new MeshRendererDescription { Mesh = Quad, Material = Ground, Enabled = false }))
            .WithChild(new PrefabNode("Trigger").With(marker));
        return new PrefabDescription(root);
    }

    private static string BuildText()
    {
        // Gives 50 lines, numbered 0 to 49, each ending in a newline. The accented letters take
        // two bytes in UTF-8 and the check mark three, so code that confuses byte length with
        // character count yields a different text.
        var text = new StringBuilder();
        for (int i = 0; i < 50; i++)
        {
            text.Append("line ").Append(i).Append(": héllo wörld ✓\n");
        }

        return text.ToString();
    }
}
