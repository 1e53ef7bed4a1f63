using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Objects;
using Orv.Engine.Scene;
using OrvAsset;

namespace OrvGame.World;

/// <summary>
/// What the running instance holds of the world: the world clone with its map and ground tile, the hero, and the
/// zone streamer. The world's and hero's bundles are held for the whole instance, by count and by owner object.
/// </summary>
internal sealed class GameWorld
{
    public const string WorldPath = "world/world.prefab";
    public const string HeroPath = "hero/hero.prefab";

    private SceneObject? _worldClone;
    private AssetBundleInfo? _worldBundle;
    private AssetBundleInfo? _heroBundle;

    public GameWorld(ZoneStreamer streamer)
    {
        Streamer = streamer;
    }

    public ZoneStreamer Streamer { get; }

    public Player? Player { get; private set; }

    public WorldMap? Map { get; private set; }

    /// <summary>The repeating ground tile of the world bundle, or null before the world is in.</summary>
    public Sprite? GroundTile { get; private set; }

    public ZoneSlot? CurrentZone => Player is null ? null : Streamer.ZoneAt(Player.Position);

    /// <summary>
    /// Puts the world and the hero into the scene from their loaded bundles and hands the map to the streamer.
    /// </summary>
    /// <exception cref="System.InvalidOperationException">The world prefab has no zones or no spawn marker.</exception>
    public void Enter(AssetBundleInfo world, SceneObject worldPrefab, AssetBundleInfo hero, SceneObject heroPrefab, Vector2? resumeAt)
    {
        world.Retain();
        hero.Retain();
        _worldBundle = world;
        _heroBundle = hero;
        _worldClone = SceneObject.Instantiate(worldPrefab);
        world.Retain(_worldClone);
        Map = WorldMap.Read(_worldClone);
        GroundTile = world.GetChildData<Sprite>("tile");

        SceneObject heroClone = SceneObject.Instantiate(heroPrefab);
        hero.Retain(heroClone);
        Player = new Player(hero, heroClone, resumeAt ?? Map.Spawn);
        Streamer.SetWorld(Map);
    }

    /// <summary>Destroys the clones without touching the package: a re-login drops the bundles itself.</summary>
    public void Leave()
    {
        Streamer.Abandon();
        if (EngineObject.Exists(_worldClone))
        {
            EngineObject.Destroy(_worldClone);
        }

        if (Player is not null && EngineObject.Exists(Player.Clone))
        {
            EngineObject.Destroy(Player.Clone);
        }

        Player = null;
        _worldClone = null;
    }

    /// <summary>Live clones the game registered as owners of <paramref name="info"/>.</summary>
    public int OwnerCount(AssetBundleInfo info)
    {
        int owners = 0;
        foreach (ZoneSlot z in Streamer.Zones)
        {
            if (EngineObject.Exists(z.Clone) && (z.PrefabBundle == info || z.TextBundle == info))
            {
                owners++;
            }
        }

        if (info == _worldBundle && EngineObject.Exists(_worldClone))
        {
            owners++;
        }

        if (info == _heroBundle && Player is not null && EngineObject.Exists(Player.Clone))
        {
            owners++;
        }

        return owners;
    }

    /// <summary>Whether a zone of this id is on the map (false before the map is read).</summary>
    public bool HasZone(string id)
    {
        if (Map is null)
        {
            return false;
        }

        foreach (ZoneInfo z in Map.Zones)
        {
            if (z.Id == id)
            {
                return true;
            }
        }

        return false;
    }
}
