using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Orv.ContentFormats.Layout;
using Orv.Engine.Logging;
using Orv.Engine.Loop;
using Orv.Engine.Scene;
using Orv.Engine.Timing;
using OrvGame.Net;
using OrvGame.Play;
using OrvGame.Records;
using OrvGame.World;
using Raylib_cs;

namespace OrvGame;

/// <summary>
/// Sets the game up (content, server, device folder, engine loop, window) and runs one engine frame per drawn
/// frame until the window closes or the autoplay tour ends.
/// </summary>
internal static class GameHost
{
    public static int Run(GameOptions options, Content.BuiltContent content)
    {
        var logTail = new MemoryLogSink(64);
        var evictions = new EvictionWatch();
        var errors = new ErrorCounter();
        EngineLog.AddSink(logTail);
        EngineLog.AddSink(evictions);
        EngineLog.AddSink(errors);

        ContentLayout layout = content.Layout;
        Dictionary<string, string> packageRecords = content.PackageRecords;
        using ContentServer? server = options.ServerUrl is null ? new ContentServer(layout.ServerDir, options.ServerFailFirst) : null;
        string serverUrl = (options.ServerUrl ?? server!.BaseUrl).TrimEnd('/');
        var device = new DeviceRecords(options.DeviceDir);
        Console.WriteLine($"OrvGame: server {serverUrl}, device folder {device.DeviceDir} ({device.Count} bundle(s) recorded), package {layout.PackageDir}");

        using var downloader = new BundleDownloader(device, () => serverUrl);
        using var loop = new EngineLoop(new RealClock());
        var session = new GameSession(layout, packageRecords, device, downloader, serverUrl);
        var app = new GameApp(options, session, device, downloader, evictions, logTail);
        var host = new SceneObject("[OrvGame]");
        SceneObject.KeepAcrossSceneLoads(host);
        host.AddComponent<GameDirector>().app = app;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, "OrvGame - zones streamed from asset bundles");
        Raylib.SetTargetFPS(60);
        app.Start();

        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool timedOut = false;
        bool shotTaken = false;
        int startupFrames = 0;
        double startupLongest = 0;
        while (!Raylib.WindowShouldClose())
        {
            loop.Frame();
            Raylib.BeginDrawing();
            app.Draw();
            timedOut = options.Autoplay && clock.Elapsed.TotalSeconds > options.TimeoutSeconds;
            bool finish = (app.Tour?.Finished ?? false) || timedOut || (options.Autoplay && app.Fatal is not null);
            bool zoneShot = options.ScreenshotZone is { } id && app.Tour?.DwellingIn == id;
            if (options.ScreenshotPath is not null && !shotTaken && ((finish && options.ScreenshotZone is null) || zoneShot))
            {
                Screenshot(options.ScreenshotPath);
                shotTaken = true;
            }

            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalMilliseconds;
            if (!app.Ready || !app.FirstWorldFrameDrawn)
            {
                // Start-up (catalogue, world, hero, first uploads and the JIT) is measured apart from play.
                startupFrames++;
                startupLongest = Math.Max(startupLongest, now - last);
                app.FirstWorldFrameDrawn = app.Ready;
            }
            else
            {
                stats.Add((float)(now - last), app.Streaming);
            }

            if (now - last > 40 && Environment.GetEnvironmentVariable("ORVGAME_TRACE_FRAMES") == "1")
            {
                Console.WriteLine($"slow frame {startupFrames + stats.Frames}: {now - last:0.0} ms, ready {app.Ready}, streaming {app.Streaming}, pending {app.Streamer.PendingRequests}, downloads {app.Downloader.Running}");
            }

            last = now;
            if (finish)
            {
                break;
            }
        }

        if (!options.Autoplay && options.ScreenshotPath is not null)
        {
            Console.WriteLine("screenshot: only written by an --autoplay run's last frame");
        }

        app.Textures.Clear();
        Raylib.CloseWindow();
        if (!options.Autoplay)
        {
            return Program.ExitOk;
        }

        return Summarise(app, stats, errors.Count, timedOut, server, startupFrames, startupLongest);
    }

    private static void Screenshot(string path)
    {
        // The frame is still in the batch until the end of drawing flushes it; flush it first so the read-back
        // holds everything drawn.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Console.WriteLine(ok ? $"screenshot: {path}" : $"screenshot: could not write {path}");
    }

    private static int Summarise(GameApp app, FrameStats stats, int errorLines, bool timedOut, ContentServer? server, int startupFrames, double startupLongest)
    {
        int zones = app.Streamer.Zones.Count, loaded = 0, rendered = 0;
        foreach (ZoneSlot z in app.Streamer.Zones)
        {
            loaded += app.Streamer.LoadedIds.Contains(z.Info.Id) ? 1 : 0;
            rendered += app.Streamer.RenderedIds.Contains(z.Info.Id) ? 1 : 0;
        }

        var stillLoaded = new List<string>();
        foreach (LoadedBundleView v in app.Tracker.Loaded)
        {
            if (!app.Persistent.Contains(v.Name))
            {
                stillLoaded.Add(v.Name);
            }
        }

        bool pass = app.Fatal is null && !timedOut && app.Tour is { Finished: true, TimedOut: false } &&
            zones > 0 && loaded == zones && rendered == zones && app.Streamer.Failures == 0 &&
            app.Downloader.FailedCount == 0 && stillLoaded.Count == 0;

        BundleTracker t = app.Tracker;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"autoplay: zones loaded {loaded}/{zones}, rendered {rendered}/{zones}, zone failures {app.Streamer.Failures}"));
        Console.WriteLine(string.Create(inv, $"autoplay: bundle loads {t.TotalLoads} (device {t.LoadsFrom(BundleSource.Device)}, package {t.LoadsFrom(BundleSource.Package)}, downloaded {t.LoadsFrom(BundleSource.Server)}, server direct {t.LoadsFrom(BundleSource.ServerDirect)}), unloads {t.Unloads}"));
        Console.WriteLine(string.Create(inv, $"autoplay: downloads {app.Downloader.Completed} ({app.Downloader.BytesDownloaded / 1024.0:0.0} KB), failed {app.Downloader.FailedCount}, evictions {app.Evictions}, server requests {server?.RequestCount ?? 0}"));
        Console.WriteLine(string.Create(inv, $"autoplay: start-up {startupFrames} frames, longest {startupLongest:0.00} ms"));
        Console.WriteLine(string.Create(inv, $"autoplay: play {stats.Frames} frames, median {stats.MedianMs:0.00} ms, longest {stats.LongestMs:0.00} ms; while zones stream in {stats.LoadingFrames} frames, median {stats.MedianLoadingMs:0.00} ms, p99 {stats.Percentile(0.99f, true):0.00} ms, longest {stats.LongestLoadingMs:0.00} ms"));
        if (stillLoaded.Count > 0)
        {
            Console.WriteLine("autoplay: still loaded after the sweep: " + string.Join(", ", stillLoaded));
        }

        if (app.Fatal is not null)
        {
            Console.WriteLine("autoplay: start-up failed: " + app.Fatal);
        }

        Console.WriteLine(string.Create(inv,
            $"autoplay-result {(pass ? "pass" : "fail")} zones={zones} loaded={loaded} rendered={rendered} zone_failures={app.Streamer.Failures} " +
            $"loads={t.TotalLoads} from_device={t.LoadsFrom(BundleSource.Device)} from_package={t.LoadsFrom(BundleSource.Package)} from_download={t.LoadsFrom(BundleSource.Server)} from_server={t.LoadsFrom(BundleSource.ServerDirect)} " +
            $"downloads={app.Downloader.Completed} download_failures={app.Downloader.FailedCount} evictions={app.Evictions} unloads={t.Unloads} still_loaded={stillLoaded.Count} errors={errorLines} " +
            $"frames={stats.Frames} median_ms={stats.MedianMs:0.00} longest_ms={stats.LongestMs:0.00} loading_frames={stats.LoadingFrames} loading_median_ms={stats.MedianLoadingMs:0.00} loading_longest_ms={stats.LongestLoadingMs:0.00} startup_frames={startupFrames} startup_longest_ms={startupLongest:0.00} timed_out={(timedOut || (app.Tour?.TimedOut ?? true) ? 1 : 0)}"));
        return pass ? Program.ExitOk : Program.ExitFailed;
    }

    private sealed class ErrorCounter : ILogSink
    {
        private int _count;

        public int Count => _count;

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                System.Threading.Interlocked.Increment(ref _count);
            }
        }
    }
}
