/*
 * Wires up a run and owns its main loop. Run creates the parts, opens the window and then repeats
 * engine frame, drawing, stop check, screenshot and timing until a stop condition holds. RunRecord
 * carries what the loop noted to Finish, which reports problems and turns them into the exit code.
 * The local content server exists only when no server URL was given.
 */
using System;
using System.Diagnostics;
using Orv.ContentFormats.Layout;
using Orv.Engine.Loop;
using Orv.Engine.Scene;
using Orv.Engine.Timing;
using OrvGame.Autoplay;
using OrvGame.Content;
using OrvGame.Net;
using OrvGame.Records;
using OrvGame.Rendering;
using OrvGame.Startup;
using Raylib_cs;

namespace OrvGame;

/// <summary>
/// Sets the game up (server, device folder, engine loop, window) over the built content and runs one engine frame
/// per drawn frame until the window closes, the autoplay tour ends or the run cannot go on.
/// </summary>
internal static class GameHost
{
    public static int Run(GameOptions options, BuiltContent content)
    {
        var log = new GameLog();
        log.Attach();

        ContentLayout layout = content.Layout;
        using ContentServer? server = options.ServerUrl is null ? new ContentServer(layout.ServerDir, options.ServerFailFirst) : null;
        string serverUrl = (options.ServerUrl ?? server!.BaseUrl).TrimEnd('/');
        var device = new DeviceRecords(options.DeviceDir);
        Console.WriteLine($"OrvGame: server {serverUrl}, device folder {device.DeviceDir} ({device.Count} bundle(s) recorded), package {layout.PackageDir}");

        using var downloader = new BundleDownloader(device, () => serverUrl);
        using var loop = new EngineLoop(new RealClock());
        var session = new GameSession(layout, content.PackageRecords, device, downloader, serverUrl);
        var app = new GameApp(options, session, log);
        var host = new SceneObject("[OrvGame]");
        SceneObject.KeepAcrossSceneLoads(host);
        host.AddComponent<GameDirector>().App = app;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, "OrvGame - zones streamed from asset bundles");
        Raylib.SetTargetFPS(60);
        app.Start();

        var run = new RunRecord();
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool announced = false;
        while (true)
        {
            // A close request still gets one more frame, drawn and (with --screenshot) written: the last frame.
            bool closing = Raylib.WindowShouldClose();
            // The engine frame reaches GameApp.Tick through GameDirector, so the drawing below
            // shows the state this same frame produced.
            loop.Frame();
            Raylib.BeginDrawing();
            app.Draw();
            run.TimedOut = options.Autoplay && clock.Elapsed.TotalSeconds > options.TimeoutSeconds;
            // A failed start-up ends only an autoplay run; an interactive one stays open until its
            // window is closed. A bad zone option ends both.
            bool finish = closing || run.TimedOut || app.OptionError is not null ||
                (options.Autoplay && ((app.Tour?.Finished ?? false) || app.Fatal is not null));
            // Must run after Draw and before EndDrawing, which swaps the buffers, so that the
            // finished picture is captured.
            TakeScreenshot(options, app, run, finish);
            Raylib.EndDrawing();

            // Taken after EndDrawing, which also waits for the 60 FPS target, so an unhurried
            // frame measures about 16.7 ms and not just its work.
            double now = clock.Elapsed.TotalMilliseconds;
            if (!app.Ready || !app.FirstWorldFrameDrawn)
            {
                // Start-up (catalogue, world, hero, first uploads and the JIT) is measured apart from play.
                run.StartupFrames++;
                run.StartupLongestMs = Math.Max(run.StartupLongestMs, now - last);
                // The first ready frame still counts as start-up, and play is measured from the
                // next one. A re-login makes Ready false, which sends its frames back to the
                // start-up figures in the same way.
                app.FirstWorldFrameDrawn = app.Ready;
            }
            else
            {
                run.Stats.Add((float)(now - last), app.Streaming);
                if (!announced)
                {
                    announced = true;
                    Console.WriteLine("ready: the world is shown");
                }
            }

            if (now - last > 40 && Environment.GetEnvironmentVariable("ORVGAME_TRACE_FRAMES") == "1")
            {
                Console.WriteLine($"slow frame {run.StartupFrames + run.Stats.Frames}: {now - last:0.0} ms, ready {app.Ready}, streaming {app.Streaming}, pending {app.Streamer.PendingRequests}, downloads {app.Downloader.Running}");
            }

            last = now;
            if (finish)
            {
                break;
            }
        }

        // Textures need the graphics context, which CloseWindow destroys, so they are released
        // first.
        app.View.Textures.Clear();
        Raylib.CloseWindow();
        return Finish(options, app, run, server);
    }

    private static void TakeScreenshot(GameOptions options, GameApp app, RunRecord run, bool finish)
    {
        if (options.ScreenshotPath is not { } path || run.ShotTaken || run.ShotProblem is not null || app.OptionError is not null)
        {
            return;
        }

        // With a zone set, the shot is due on a frame whose tour step reported a dwell there;
        // without a tour it never is. With no zone set, it is due on the last frame. The guard
        // above allows one attempt, whether it succeeds or fails.
        bool due = options.ScreenshotZone is { } zone ? app.Tour?.DwellingIn == zone : finish;
        if (!due)
        {
            return;
        }

        if (Screenshot.TryWrite(path, out string problem))
        {
            run.ShotTaken = true;
            Console.WriteLine($"screenshot: {path}");
        }
        else
        {
            run.ShotProblem = problem;
        }
    }

    /// <summary>
    /// An option error returns at once as a usage error. The other problems are all printed before
    /// the exit code is chosen, so one run can report several.
    /// </summary>
    private static int Finish(GameOptions options, GameApp app, RunRecord run, ContentServer? server)
    {
        if (app.OptionError is { } optionError)
        {
            Console.Error.WriteLine("error: " + optionError);
            return Program.ExitUsage;
        }

        bool shotFailed = false;
        if (run.ShotProblem is { } shotProblem)
        {
            Console.Error.WriteLine("error: screenshot not written: " + shotProblem);
            shotFailed = true;
        }
        else if (options.ScreenshotPath is not null && !run.ShotTaken)
        {
            // Only a run with a zone set gets here: without one, the last frame has already tried
            // the shot and recorded its outcome.
            Console.Error.WriteLine($"error: screenshot not written: the tour never stood in zone \"{options.ScreenshotZone}\" with it shown");
            shotFailed = true;
        }

        if (app.Fatal is { } fatal)
        {
            Console.Error.WriteLine("error: start-up failed: " + fatal);
        }

        if (options.Autoplay)
        {
            // Printed even when the screenshot failed, which then only changes the exit code. The
            // request count is null when an external server was used.
            bool pass = AutoplaySummary.Print(app, run, server?.RequestCount);
            return pass && !shotFailed ? Program.ExitOk : Program.ExitFailed;
        }

        return shotFailed || app.Fatal is not null ? Program.ExitFailed : Program.ExitOk;
    }
}
