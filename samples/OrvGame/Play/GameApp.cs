/*
 * Loads the world and hero bundles, then runs the game frame by frame on the main thread. Start
 * and Relogin both launch StartAsync, which works across several awaits and sets Ready once the
 * map, the player and the streamer are in place; until then Tick does only its housekeeping and
 * key handling. Tick takes a velocity from the keys or the autoplay tour, moves the player and
 * lets the streamer follow, while Draw renders from the same position. Relogin can interrupt a
 * start-up at any await, so a generation number tells a running StartAsync whether it is still the
 * current one.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Logging;
using Orv.Engine.Objects;
using Orv.Engine.Scene;
using Orv.Engine.Timing;
using Orv.Framework.Tasks;
using OrvAsset;
using OrvGame.Net;
using OrvGame.Records;
using OrvGame.Rendering;
using OrvGame.Ui;
using OrvGame.World;
using Raylib_cs;

namespace OrvGame.Play;

/// <summary>
/// The game: start-up, the per-frame tick (input or the autoplay tour, zone streaming, downloads, bundle tracking)
/// and the drawing of the world, the HUD and the inspector.
/// </summary>
internal sealed class GameApp
{
    public const string WorldPath = "world/world.prefab";
    public const string HeroPath = "hero/hero.prefab";
    private static readonly string[] s_languages = ["en", "fr", "de"];

    private readonly GameOptions _options;
    private readonly GameSession _session;
    private readonly DeviceRecords _device;
    private readonly EvictionWatch _evictions;
    private readonly GpuTextureCache _textures = new();
    private readonly SceneRenderer _renderer;
    private readonly HashSet<SceneObject> _drawnRoots = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Raised by each Start and Relogin. StartAsync compares its own number with this after
    /// awaiting, and an outdated start-up returns without touching the game's state.
    /// </summary>
    private int _generation;
    private bool _reloggedByTour;
    private int _evicted;
    /// <summary>
    /// How many entries of _evictedNames the streamer has already been given. The list only grows,
    /// so this index marks where the next answer begins.
    /// </summary>
    private int _evictionsSeen;
    private readonly List<string> _evictedNames = new();
    /// <summary>
    /// Keeps its reference after Relogin destroys the object, so users test EngineObject.Exists
    /// rather than null.
    /// </summary>
    private SceneObject? _worldClone;
    private AssetBundleInfo? _worldBundle;
    private AssetBundleInfo? _heroBundle;
    private Sprite? _groundTile;
    private Camera2D _camera;
    private readonly HashSet<string> _persistent = new(StringComparer.Ordinal);

    public GameApp(GameOptions options, GameSession session, DeviceRecords device, BundleDownloader downloader, EvictionWatch evictions, MemoryLogSink logTail)
    {
        _options = options;
        _session = session;
        _device = device;
        Downloader = downloader;
        _evictions = evictions;
        LogTail = logTail;
        Tracker = new BundleTracker(downloader);
        // The streamer pulls evicted names through this callback, and each call consumes them; a
        // second caller would take names the streamer then never sees.
        Streamer = new ZoneStreamer(EvictedSinceLastAsk);
        _renderer = new SceneRenderer(_textures);
        Language = options.Language;
        InspectorOpen = options.Inspector;
        _camera = new Camera2D { Zoom = 1f, Offset = new Vector2(options.Width / 2f, options.Height / 2f) };
    }

    public BundleDownloader Downloader { get; }

    public BundleTracker Tracker { get; }

    public ZoneStreamer Streamer { get; }

    public MemoryLogSink LogTail { get; }

    public GpuTextureCache Textures => _textures;

    public SceneRenderer Renderer => _renderer;

    public Player? Player { get; private set; }

    /// <summary>
    /// Stays set during a re-login until the new world is read, so a non-null map does not mean the
    /// game is ready.
    /// </summary>
    public WorldMap? Map { get; private set; }

    public AutoplayTour? Tour { get; private set; }

    public string Language { get; private set; }

    public bool InspectorOpen { get; private set; }

    public bool Ready { get; private set; }

    /// <summary>Set by the host once a frame with the world in it has been drawn.</summary>
    public bool FirstWorldFrameDrawn { get; set; }

    /// <summary>Set when the start-up failed; the run cannot go on.</summary>
    public string? Fatal { get; private set; }

    public int Evictions => _evicted;

    public string? Motd { get; set; }

    /// <summary>Bundles the world and hero hold for the whole run: not expected to unload.</summary>
    public IReadOnlySet<string> Persistent => _persistent;

    /// <summary>Zones are streaming in: requests, downloads or bundle reads in flight after start-up.</summary>
    public bool Streaming => Ready && (Streamer.PendingRequests > 0 || Downloader.Running > 0 || OrvAssets.GetNoCompleteLoaderCount() > 0);

    public void Start() => StartAsync(++_generation).Forget();

    /// <summary>Once per engine frame, on the main thread.</summary>
    public void Tick()
    {
        // Finished downloads, evictions and loaded bundles are brought up to date before the keys
        // and the tour act, so SweepDone judges this frame's bundles. HandleKeys may re-login,
        // which is why Ready and Player are tested only after it.
        float dt = EngineTime.DeltaTime;
        Downloader.Update();
        ProcessEvictions();
        Tracker.Observe();
        HandleKeys();
        if (!Ready || Player is null || Map is null)
        {
            return;
        }

        Vector2 velocity;
        if (Tour is not null)
        {
            velocity = Tour.Steer(Player.Position, dt, SweepDone);
        }
        else
        {
            var input = new Vector2(
                (Down(KeyboardKey.Right) || Down(KeyboardKey.D) ? 1 : 0) - (Down(KeyboardKey.Left) || Down(KeyboardKey.A) ? 1 : 0),
                (Down(KeyboardKey.Down) || Down(KeyboardKey.S) ? 1 : 0) - (Down(KeyboardKey.Up) || Down(KeyboardKey.W) ? 1 : 0));
            // Normalizing gives a diagonal the same speed as a straight move: (1, 1) becomes about
            // (0.71, 0.71). Opposite keys cancel to zero, which must skip Normalize because
            // dividing by a zero length yields NaN.
            velocity = input == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(input) * World.Player.Speed;
        }

        // Steer can raise LeftZone, whose handler calls Relogin synchronously and clears Player,
        // so the test made before steering no longer holds.
        if (Player is null || !Ready)
        {
            // The tour re-logged in during its step.
            return;
        }

        Player.Move(velocity, dt, Map.Bounds);
        Streamer.Update(Player.Position);
    }

    public void Draw()
    {
        Raylib.ClearBackground(new Color(24, 30, 26, 255));
        if (Player is not null)
        {
            // Rounded to whole units so that at zoom 1 the world does not land between pixels as
            // the player moves.
            _camera.Target = new Vector2(MathF.Round(Player.Position.X), MathF.Round(Player.Position.Y));
        }

        // With the inspector open the player stays in the middle of the part of the window it leaves free.
        _camera.Offset = new Vector2(MathF.Round(WorldViewWidth / 2f), _options.Height / 2f);

        // Needs this frame's camera target and offset, so it comes after both are set.
        Rectangle view = VisibleWorld();
        Raylib.BeginMode2D(_camera);
        DrawGround(view);
        _drawnRoots.Clear();
        _renderer.Draw(view, _drawnRoots);
        Raylib.EndMode2D();

        foreach (ZoneSlot zone in Streamer.Zones)
        {
            // The renderer fills _drawnRoots with what it drew in this frame. A live zone outside
            // the view is therefore not marked as rendered.
            if (zone.State == ZoneState.Live && zone.Clone is not null && _drawnRoots.Contains(zone.Clone))
            {
                zone.EverRendered = true;
                Streamer.RenderedIds.Add(zone.Info.Id);
            }
        }

        _textures.Sweep();
        Hud.Draw(this, _options);
        if (InspectorOpen)
        {
            Inspector.Draw(this, _options);
        }
    }

    /// <summary>
    /// Does nothing before the first map is read, hence the call at the end of StartAsync.
    /// </summary>
    public void EnableAutoplay()
    {
        if (Map is not null)
        {
            Tour = new AutoplayTour(Map, Streamer);
            Tour.LeftZone += id =>
            {
                // The flag limits this to one re-login per run; without it, leaving the same zone
                // again would restart the game again.
                if (id == _options.ReloginAfterZone && !_reloggedByTour)
                {
                    _reloggedByTour = true;
                    Relogin("autoplay re-login after " + id);
                }
            };
        }
    }

    /// <summary>True once nothing but the world's and hero's bundles is loaded.</summary>
    public bool SweepDone()
    {
        foreach (LoadedBundleView v in Tracker.Loaded)
        {
            if (!_persistent.Contains(v.Name))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Live clones the game registered as owners of <paramref name="info"/>.</summary>
    public int OwnerCount(AssetBundleInfo info)
    {
        int owners = 0;
        foreach (ZoneSlot z in Streamer.Zones)
        {
            // A zone counts once even when one bundle supplies both its prefab and its text, since
            // the count is of clones, not of uses.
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

    public ZoneSlot? CurrentZone => Player is null ? null : Streamer.ZoneAt(Player.Position);

    private static bool Down(KeyboardKey key) => Raylib.IsKeyDown(key);

    private void HandleKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F1))
        {
            InspectorOpen = !InspectorOpen;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F2))
        {
            // Wraps around: "de" at index 2 gives 3 % 3 = 0, "en". A language outside the list has
            // index -1 and also moves to "en".
            Language = s_languages[(Array.IndexOf(s_languages, Language) + 1) % s_languages.Length];
            Relogin("language " + Language);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F5))
        {
            Relogin("re-login");
        }
    }

    /// <summary>Drops everything of the running instance and starts again, as a re-login does.</summary>
    private void Relogin(string why)
    {
        EngineLog.Info("re-login: " + why);
        // Read before Player is cleared, so the new player starts where the old one stood; null,
        // when there was no player yet, falls back to the map's spawn point.
        Vector2? at = Player?.Position;
        // Zones, world and hero clones go before ReLogin, so no clone of the old run is left when
        // the package starts over.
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
        Ready = false;
        Tracker.Reset();
        OrvAssets.ReLogin();
        StartAsync(++_generation, at).Forget();
    }

    private async OrvTask StartAsync(int generation, Vector2? resumeAt = null)
    {
        bool ok = await _session.StartAsync(Language);
        // A later Relogin has taken over; its own StartAsync reports the outcome, so even a
        // failure here must not set Fatal.
        if (generation != _generation)
        {
            return;
        }

        if (!ok)
        {
            Fatal = "the catalogue could not be read";
            return;
        }

        AssetBundleInfo? world = await OrvAssets.Load(WorldPath, 0, null);
        AssetBundleInfo? hero = await OrvAssets.Load(HeroPath, 0, null);
        if (generation != _generation)
        {
            return;
        }

        if (world?.GetObjectByPath(WorldPath) is not SceneObject worldPrefab || hero?.GetObjectByPath(HeroPath) is not SceneObject heroPrefab)
        {
            Fatal = "the world or hero bundle could not be loaded";
            return;
        }

        // Each bundle is retained twice: once without an owner, and below with its clone as the
        // owner.
        world.Retain();
        hero.Retain();
        _worldBundle = world;
        _heroBundle = hero;
        _worldClone = SceneObject.Instantiate(worldPrefab);
        world.Retain(_worldClone);
        Map = WorldMap.Read(_worldClone);
        _groundTile = world.GetChildData<Sprite>("tile");

        SceneObject heroClone = SceneObject.Instantiate(heroPrefab);
        hero.Retain(heroClone);
        Player = new Player(hero, heroClone, resumeAt ?? Map.Spawn);
        Streamer.SetWorld(Map);

        // Zones stream only from Tick once Ready is set, so the bundles loaded at this point are
        // those of the world and hero. Observing first brings Tracker.Loaded up to date with the
        // loads just awaited.
        Tracker.Observe();
        foreach (LoadedBundleView v in Tracker.Loaded)
        {
            _persistent.Add(v.Name);
        }

        Ready = true;
        // The tour survives a re-login and is not created again.
        if (_options.Autoplay && Tour is null)
        {
            EnableAutoplay();
        }

        // Fetched after Ready, so play does not wait for it. A null result leaves Motd unset, and
        // the next re-login tries again.
        Motd ??= await PatchFiles.ReadMotdAsync(_session.ServerUrl, _device.DeviceDir);
    }

    private List<string> EvictedSinceLastAsk()
    {
        // Takes in failures queued since the last tick. With three names recorded and one already
        // seen, the caller gets the last two, and the next call returns an empty list unless more
        // arrive.
        ProcessEvictions();
        var names = new List<string>(_evictedNames.Count - _evictionsSeen);
        for (int i = _evictionsSeen; i < _evictedNames.Count; i++)
        {
            names.Add(_evictedNames[i]);
        }

        _evictionsSeen = _evictedNames.Count;
        return names;
    }

    private void ProcessEvictions()
    {
        while (_evictions.TryTake(out string name))
        {
            // A reported name with no device record is taken off the queue and dropped: there is
            // no device copy to evict, so it is neither counted nor passed to the streamer.
            if (_device.Contains(name) && _device.Evict(name))
            {
                _evicted++;
                _evictedNames.Add(name);
                EngineLog.Warning($"evicted the device copy of {name}: it does not open; it will be downloaded again");
            }
        }
    }

    /// <summary>Width of the window part that shows the world (all of it unless the inspector is open).</summary>
    public float WorldViewWidth => InspectorOpen ? _options.Width - Ui.Inspector.Width - 24 : _options.Width;

    private Rectangle VisibleWorld()
    {
        float w = _options.Width / _camera.Zoom, h = _options.Height / _camera.Zoom;
        // The left edge follows the camera offset, not half the width, because the inspector
        // shifts the offset. With width 1280, zoom 1, offset 640 and target 1000 the view runs
        // from 360 to 1640.
        return new Rectangle(_camera.Target.X - (_camera.Offset.X / _camera.Zoom), _camera.Target.Y - (h / 2), w, h);
    }

    private void DrawGround(Rectangle view)
    {
        if (_groundTile is null || !EngineObject.Exists(_groundTile) || _groundTile.IsDestroyed)
        {
            return;
        }

        // The tile repeats (the texture wraps), so one quad covers the view, aligned to the world grid.
        Raylib_cs.Texture2D gpu = _textures.Get(_groundTile.Texture);
        RectInt r = _groundTile.Rect;
        // Floor, not truncation, keeps the origin at or left of the view for negative positions
        // too: with a 64-wide tile, -10 gives -64. The two extra tiles in the width make up for
        // that shift.
        float x0 = MathF.Floor(view.X / r.Width) * r.Width;
        float y0 = MathF.Floor(view.Y / r.Height) * r.Height;
        float w = view.Width + (2 * r.Width), h = view.Height + (2 * r.Height);
        // Source and destination are the same rectangle, so a texel's place depends on its world
        // position alone and the ground does not slide as the camera moves.
        Raylib.DrawTexturePro(gpu, new Rectangle(x0, y0, w, h), new Rectangle(x0, y0, w, h), Vector2.Zero, 0, Color.White);
    }
}
