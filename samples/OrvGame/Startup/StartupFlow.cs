using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Orv.Engine.Logging;
using Orv.Engine.Scene;
using Orv.Framework.Tasks;
using OrvAsset;
using OrvGame.World;

namespace OrvGame.Startup;

/// <summary>
/// The client's start-up, run at launch and again after each re-login: the package start-up (the catalogue), then
/// the world's and the hero's bundles into the scene. It ends in <see cref="StartupState.Ready"/> or in
/// <see cref="StartupState.Failed"/> with a reason the HUD shows; it never leaves the screen on "Loading...".
/// A device copy of the catalogue that does not parse is removed and the start-up tried once more, which then reads
/// the next source in the package's order (the packed copy, the plain file, the server).
/// </summary>
internal sealed class StartupFlow
{
    private readonly GameSession _session;
    private readonly GameWorld _world;

    // Every start-up task is kept and its result read once it completes, so none is left unobserved.
    private readonly List<OrvTask> _running = new();
    private int _generation;

    public StartupFlow(GameSession session, GameWorld world)
    {
        _session = session;
        _world = world;
    }

    public StartupState State { get; private set; } = StartupState.Starting;

    /// <summary>Why the last start-up failed; null unless <see cref="State"/> is failed.</summary>
    public string? Failure { get; private set; }

    /// <summary>Start-up tasks whose result has not been read yet (a catalogue download in progress, say).</summary>
    public int Running => _running.Count;

    /// <summary>Raised on the main thread when a start-up has put the world in.</summary>
    public event Action? Ready;

    /// <summary>Starts a start-up; one still running is abandoned (its late results are ignored).</summary>
    public void Begin(string language, Vector2? resumeAt = null)
    {
        _generation++;
        State = StartupState.Starting;
        Failure = null;
        _running.Add(RunAsync(_generation, language, resumeAt));
    }

    /// <summary>Main thread, once per frame: reads the result of every start-up task that has completed.</summary>
    public void Update()
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            OrvTask task = _running[i];
            if (task.IsCompleted)
            {
                _running.RemoveAt(i);
                task.GetResult();
            }
        }
    }

    /// <summary>
    /// The package start-up with the one retry: null when the catalogue was read, else why not. A device copy of the
    /// catalogue that does not parse is removed and the start-up runs once more.
    /// </summary>
    /// <exception cref="CatalogueException">The catalogue read after the retry does not parse either.</exception>
    /// <exception cref="IOException">A catalogue source cannot be read, or the broken device copy cannot be removed.</exception>
    public async OrvTask<string?> StartPackageAsync(string language)
    {
        bool retried = false;
        while (true)
        {
            try
            {
                bool ok = await _session.StartAsync(language);
                return ok ? null : $"the catalogue could not be read: no device or package copy, and its download from {_session.ServerUrl} failed";
            }
            catch (CatalogueException e) when (!retried && File.Exists(_session.DeviceCataloguePath))
            {
                // The device copy hides every other source, so a broken one would stop every later launch too.
                retried = true;
                File.Delete(_session.DeviceCataloguePath);
                EngineLog.Warning($"start-up: the device copy of the catalogue {_session.DeviceCataloguePath} does not parse ({e.Message}); removed it, starting again from the next source");
            }
        }
    }

    private async OrvTask RunAsync(int generation, string language, Vector2? resumeAt)
    {
        try
        {
            string? failure = await StartPackageAsync(language);
            if (generation != _generation)
            {
                return;
            }

            if (failure is not null)
            {
                Fail(failure);
                return;
            }

            AssetBundleInfo? world = await OrvAssets.Load(GameWorld.WorldPath, 0, null);
            AssetBundleInfo? hero = await OrvAssets.Load(GameWorld.HeroPath, 0, null);
            if (generation != _generation)
            {
                return;
            }

            if (world?.GetObjectByPath(GameWorld.WorldPath) is not SceneObject worldPrefab)
            {
                Fail($"the world ({GameWorld.WorldPath}) could not be loaded");
                return;
            }

            if (hero?.GetObjectByPath(GameWorld.HeroPath) is not SceneObject heroPrefab)
            {
                Fail($"the hero ({GameWorld.HeroPath}) could not be loaded");
                return;
            }

            _world.Enter(world, worldPrefab, hero, heroPrefab, resumeAt);
            State = StartupState.Ready;
            Ready?.Invoke();
        }
        catch (Exception e)
        {
            // The one boundary of the start-up: whatever the package or the world's content raises must end on screen
            // with its reason instead of leaving the game on "Loading..." with the fault in a forgotten task.
            EngineLog.Error("start-up failed: " + e);
            if (generation == _generation)
            {
                Fail(e is CatalogueException or IOException or UnauthorizedAccessException or InvalidOperationException
                    ? e.Message
                    : $"{e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Fail(string reason)
    {
        State = StartupState.Failed;
        Failure = reason;
        EngineLog.Error("start-up failed: " + reason);
    }
}
