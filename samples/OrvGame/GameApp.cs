using System;
using System.Collections.Generic;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Logging;
using Orv.Engine.Timing;
using Orv.Framework.Tasks;
using OrvAsset;
using OrvGame.Autoplay;
using OrvGame.Bundles;
using OrvGame.Net;
using OrvGame.Records;
using OrvGame.Rendering;
using OrvGame.Startup;
using OrvGame.Ui;
using OrvGame.World;

namespace OrvGame;

/// <summary>
/// The running game: holds its parts (start-up, world, device checks, bundle tracking, view, tour) and drives them
/// once per engine frame (<see cref="Tick"/>) and once per drawn frame (<see cref="Draw"/>).
/// </summary>
internal sealed class GameApp
{
    public const string MotdPath = "motd/motd.txt";
    private static readonly string[] s_languages = ["en", "fr", "de"];

    private readonly HashSet<string> _persistent = new(StringComparer.Ordinal);
    private bool _reloggedByTour;
    private bool _motdRequested;

    public GameApp(GameOptions options, GameSession session, GameLog log)
    {
        Options = options;
        Session = session;
        Log = log;
        Evictions = new DeviceEvictions(session.Device, log.LoadFailures);
        Tracker = new BundleTracker(session.Downloader);
        World = new GameWorld(new ZoneStreamer(Evictions.TakeNew, WhyNotLoaded));
        Startup = new StartupFlow(session, World);
        Startup.Ready += OnReady;
        View = new WorldView(World, options.Width, options.Height);
        Language = options.Language;
        InspectorOpen = options.Inspector;
    }

    public GameOptions Options { get; }

    public GameSession Session { get; }

    public GameLog Log { get; }

    public BundleDownloader Downloader => Session.Downloader;

    public DeviceEvictions Evictions { get; }

    public BundleTracker Tracker { get; }

    public GameWorld World { get; }

    public ZoneStreamer Streamer => World.Streamer;

    public StartupFlow Startup { get; }

    public WorldView View { get; }

    public AutoplayTour? Tour { get; private set; }

    public string Language { get; private set; }

    public bool InspectorOpen { get; private set; }

    public bool Ready => Startup.State == StartupState.Ready;

    /// <summary>Set by the host once a frame with the world in it has been drawn.</summary>
    public bool FirstWorldFrameDrawn { get; set; }

    /// <summary>Why the start-up failed; the run cannot go on.</summary>
    public string? Fatal => Startup.Failure;

    /// <summary>A zone option that names no zone of the world; the run ends with a usage error.</summary>
    public string? OptionError { get; private set; }

    public string? Motd { get; private set; }

    /// <summary>Bundles the world and hero hold for the whole run: not expected to unload.</summary>
    public IReadOnlySet<string> Persistent => _persistent;

    /// <summary>Zones are streaming in: requests, downloads or bundle reads in flight after start-up.</summary>
    public bool Streaming => Ready && (Streamer.PendingRequests > 0 || Downloader.Running > 0 || OrvAssets.GetNoCompleteLoaderCount() > 0);

    /// <summary>Width of the window part that shows the world (all of it unless the inspector is open).</summary>
    public float WorldViewWidth => InspectorOpen ? Options.Width - Inspector.Width - 24 : Options.Width;

    /// <summary>
    /// Requests this run made to the content server, counted on the client: every download attempt, the catalogue
    /// downloads (failed attempts included) and every bundle the package read straight from the server. A direct
    /// read of the package that fails is not seen here (the package reports only the failed load), so after such
    /// failures the server has answered more.
    /// </summary>
    public int ServerRequests
    {
        get
        {
            int requests = Session.CatalogueDownloads + Log.CatalogueDownloadFailures + Tracker.LoadsFrom(BundleSource.ServerDirect);
            foreach (DownloadJob job in Downloader.Jobs)
            {
                requests += job.Attempt;
            }

            return requests;
        }
    }

    public void Start() => Startup.Begin(Language);

    /// <summary>Once per engine frame, on the main thread.</summary>
    public void Tick()
    {
        float dt = EngineTime.DeltaTime;
        Downloader.Update();
        Evictions.Process();
        Tracker.Observe();
        Startup.Update();
        HandleKeys();
        if (!Ready || World.Player is null || World.Map is null)
        {
            return;
        }

        Vector2 velocity = Tour is not null ? Tour.Steer(World.Player.Position, dt, SweepDone) : GameKeys.Walk() * Player.Speed;
        if (World.Player is not { } player || !Ready || World.Map is not { } map)
        {
            // The tour re-logged in during its step.
            return;
        }

        player.Move(velocity, dt, map.Bounds);
        Streamer.Update(player.Position);
    }

    public void Draw()
    {
        View.Draw(WorldViewWidth, Options.Width);
        Hud.Draw(this);
        if (InspectorOpen)
        {
            Inspector.Draw(this);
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

    private void HandleKeys()
    {
        if (GameKeys.InspectorPressed)
        {
            InspectorOpen = !InspectorOpen;
        }

        if (GameKeys.LanguagePressed)
        {
            Language = s_languages[(Array.IndexOf(s_languages, Language) + 1) % s_languages.Length];
            Relogin("language " + Language);
        }

        if (GameKeys.ReloginPressed)
        {
            Relogin("re-login");
        }
    }

    /// <summary>Drops everything of the running instance and starts again, as a re-login does.</summary>
    private void Relogin(string why)
    {
        EngineLog.Info("re-login: " + why);
        Vector2? at = World.Player?.Position;
        World.Leave();
        Tracker.Reset();
        OrvAssets.ReLogin();
        _motdRequested = false;
        Startup.Begin(Language, at);
    }

    private void OnReady()
    {
        if (OptionChecks.ZoneProblem(Options, World.Map!) is { } problem)
        {
            OptionError = problem;
            return;
        }

        Tracker.Observe();
        foreach (LoadedBundleView v in Tracker.Loaded)
        {
            _persistent.Add(v.Name);
        }

        if (Options.Autoplay && Tour is null)
        {
            Tour = new AutoplayTour(World.Map!, Streamer);
            Tour.LeftZone += id =>
            {
                if (id == Options.ReloginAfterZone && !_reloggedByTour)
                {
                    _reloggedByTour = true;
                    Relogin("autoplay re-login after " + id);
                }
            };
        }

        if (!_motdRequested)
        {
            _motdRequested = true;
            LoadMotdAsync().Forget();
        }
    }

    // The message of the day is a text like the zones' texts: the package picks the language folder.
    private async OrvTask LoadMotdAsync()
    {
        AssetBundleInfo? bundle = await OrvAssets.Load(MotdPath, 0, null);
        if (bundle?.GetObject(MotdPath) is TextAsset text)
        {
            Motd = text.Text.Trim();
            EngineLog.Info($"message of the day ({Language}): {Motd}");
        }
        else
        {
            EngineLog.Warning($"message of the day: {MotdPath} could not be loaded");
        }
    }

    private string WhyNotLoaded(string bundleName)
    {
        IReadOnlyList<DownloadJob> jobs = Downloader.Jobs;
        for (int i = jobs.Count - 1; i >= 0; i--)
        {
            if (jobs[i].BundleName == bundleName && jobs[i].State == DownloadState.Failed)
            {
                return $"its download failed ({jobs[i].Error ?? "no reason given"})";
            }
        }

        return "the package could not load it (see the log)";
    }
}
