using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Tests.Shared;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Access;

/// <summary>The bundles the access tests load, written with the engine's bundle writer.</summary>
internal static class Content
{
    public const string AtlasBundle = "ui_atlas";
    public const string TilesTexture = "Assets/Res/ui/tiles.png";
    public const string GrassSprite = "Assets/Res/ui/tiles.png/grass";
    public const string WaterSprite = "Assets/Res/ui/tiles.png/water";

    public const string UnitsBundle = "mesh_units";
    public const string KnightPrefab = "Assets/ResChange/units/knight.prefab";
    public const string HeroMesh = "Assets/ResChange/units/hero.mesh";
    public const string UnitsText = "Assets/Res/units/notes.txt";

    /// <summary>A texture with two sprites cut from it: grass (left half) and water (right half).</summary>
    public static BundleWriter Atlas(string name = AtlasBundle)
    {
        return new BundleWriter(name)
            .AddTexture(TilesTexture, TestPng.Solid(4, 2, 10, 200, 30))
            .AddSprite(GrassSprite, TilesTexture, new RectInt(0, 0, 2, 2), new Vector2(0.5f, 0.5f))
            .AddSprite(WaterSprite, TilesTexture, new RectInt(2, 0, 2, 2), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A prefab whose sprite renderer draws the grass sprite of <see cref="Atlas"/> (another bundle), a mesh and a
    /// text asset.</summary>
    public static BundleWriter Units(string name = UnitsBundle, string atlas = AtlasBundle)
    {
        var root = new PrefabNode("knight")
            .With(new SpriteRendererDescription { Sprite = atlas + ":" + GrassSprite, SortingOrder = 3 })
            .WithChild(new PrefabNode("shield") { LocalPosition = new Vector3(0, 1, 0) });
        return new BundleWriter(name)
            .AddPrefab(KnightPrefab, new PrefabDescription(root))
            .AddMesh(HeroMesh, [Vector3.Zero, Vector3.UnitX, new Vector3(0, 1, 0)], [0, 1, 2], null)
            .AddText(UnitsText, "knight notes");
    }

    /// <summary>A bundle of text assets, one per name, each holding the text <see cref="TextOf"/> gives for its name.</summary>
    public static BundleWriter Texts(string name, params string[] assetNames) => TextBundle.Writer(name, assetNames);

    public static string TextOf(string assetName) => TextBundle.TextOf(assetName);
}
