/*
 * Builds catalogue and bundle files in memory from fixed values, so repeated calls describe the
 * same content. Catalogues gives an empty, a small irregular and a wide regular catalogue; Bundles
 * gives one set of assets written twice, compressed and plain. Nothing is cached: each call runs
 * the writers again and returns new arrays.
 */
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using OrvAsset;
using StbImageWriteSharp;

namespace Orv.Fuzz.Seeds;

/// <summary>Seeds written by the project's own writers: catalogues of a few shapes and a bundle with every asset kind
/// cross-referenced, small enough that each input runs fast.</summary>
public static class WriterSeeds
{
    public static List<byte[]> Catalogues()
    {
        var empty = new AssetBundleDataWriter();

        // Irregular on purpose of coverage: ids come out of order, a hash and a tag-like string
        // are null, 1L << 40 needs more than 32 bits, and bundle 1 depends on id 3, which is not
        // added here.
        var small = new AssetBundleDataWriter();
        small.AddBundle(1, "ui/main", "0123456789abcdef0123456789abcdef", 1234, 3, "a", [2, 3]);
        small.AddBundle(2, "share/props", null, 99, 1, null, []);
        small.AddBundle(0, "share/rocks", "fedcba9876543210fedcba9876543210", 1L << 40, -1, "zz", [1]);
        small.AddAsset("ui/main.prefab", 1, ResChangeType.MESH_PREFAB);
        small.AddAsset("props/props.png", 2, ResChangeType.NONE);
        small.AddAsset("rocks/rocks.png", 0, 7);
        small.AddPatch("motd.txt", "00112233445566778899aabbccddeeff", 42);

        // Forty bundles of six assets each, 240 assets in all, give long tables and many
        // dependency links.
        var wide = new AssetBundleDataWriter();
        for (int b = 1; b <= 40; b++)
        {
            // Bundles 1 and 2 have no dependencies; bundle 4 gets [3, 2, 1], while bundle 3 gets
            // [2, 1, 1], a list with a repeated id.
            int[] depends = b > 2 ? [b - 1, b - 2, 1] : [];
            // The x32 format pads the number to 32 hex digits, the length of the hashes above.
            wide.AddBundle(b, $"zone_{b:D2}/bundle", $"{b:x32}", 1000 + b, b % 5, b % 3 == 0 ? null : $"s{b}", depends);
            for (int a = 0; a < 6; a++)
            {
                wide.AddAsset($"zones/zone_{b:D2}/asset_{a}.png", b, a % 2);
            }
        }

        wide.AddPatch("patch_a.txt", null, 0);
        // The 1L makes the sum a long, 2147483648, one past the largest int.
        wide.AddPatch("patch_b.txt", new string('f', 32), int.MaxValue + 1L);
        return [empty.ToBytes(), small.ToBytes(), wide.ToBytes()];
    }

    public static List<byte[]> Bundles()
    {
        const string Texture = "Assets/Res/fuzz/tiles.png";
        const string Grass = Texture + "/grass";
        const string Water = Texture + "/water";
        const string Text = "Assets/Res/fuzz/readme.txt";
        const string Quad = "Assets/Res/fuzz/quad.mesh";
        const string Ground = "Assets/Res/fuzz/ground.mat";
        const string Hero = "Assets/ResChange/fuzz/hero.prefab";

        var marker = new MarkerDescription { Tag = "zone" };
        marker.Values.Add(new("zone", "fuzz"));
        // The nodes refer to assets by the names that Writer adds below, so the constants keep
        // both ends equal; only the share_props sprite points to a name outside this bundle.
        var root = new PrefabNode("HeroRoot") { LocalPosition = new Vector3(1, 2, 3) }
            .With(new SpriteRendererDescription { Sprite = Grass, SortingOrder = 5 })
            .WithChild(new PrefabNode("Label").With(new TextRendererDescription { TextAsset = Text, Text = "hi", FontSize = 20 }))
            .WithChild(new PrefabNode("Body") { Active = false }.With(new MeshRendererDescription { Mesh = Quad, Material = Ground }))
            .WithChild(new PrefabNode("Elsewhere").With(new SpriteRendererDescription { Sprite = "share_props:props/props.png/tree" }))
            .WithChild(new PrefabNode("Trigger").With(marker));

        // The 8x4 texture is cut into two 4x4 sprites, at x 0 and x 4, and the quad is two
        // triangles sharing the edge 0-2. Changing the size passed to Png means changing both
        // rectangles.
        BundleWriter Writer(string name) => new BundleWriter(name)
            .AddTexture(Texture, Png(8, 4))
            .AddSprite(Grass, Texture, new RectInt(0, 0, 4, 4), new Vector2(0.5f, 0.5f))
            .AddSprite(Water, Texture, new RectInt(4, 0, 4, 4), new Vector2(0f, 1f))
            .AddText(Text, "line 0: héllo wörld ✓\nline 1\n")
            .AddMesh(Quad, [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], [0, 1, 2, 0, 2, 3], [new(0, 1), new(1, 1), new(1, 0), new(0, 0)])
            .AddMaterial(Ground, new Color32(10, 20, 30, 255), Texture)
            .AddPrefab(Hero, new PrefabDescription(root));

        // The plain copy leaves payload bytes open to direct mutation, while the compressed one
        // also exercises unpacking.
        return [Writer("fuzz_all").ToBytes(compress: true), Writer("fuzz_plain").ToBytes(compress: false)];
    }

    // A small RGBA gradient; the engine only decodes PNG, so the encoder is the content build's.
    private static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[(i * 4) + 0] = (byte)(i * 7);
            // The cast keeps the low byte: pixel 20 gives 260, stored as 4.
            rgba[(i * 4) + 1] = (byte)(i * 13);
            rgba[(i * 4) + 2] = (byte)(255 - i);
            rgba[(i * 4) + 3] = 255;
        }

        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
