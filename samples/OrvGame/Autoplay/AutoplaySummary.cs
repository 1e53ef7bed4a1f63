/*
 * Turns the end state of a game run into a pass or fail verdict and prints it to the console with
 * the figures behind it. Print counts the zones and collects leftover bundles, then decides the
 * verdict, and only then writes, so the text and the returned value rest on the same locals. It
 * reads the game's state as it stands at the call, so it belongs after the final unloading: a
 * non-persistent bundle still in the tracker at that moment fails the run.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using OrvGame.Bundles;
using OrvGame.World;

namespace OrvGame.Autoplay;

/// <summary>The closing report of an autoplay run: readable lines, then one "autoplay-result" line of key=value pairs for scripts and tests.</summary>
internal static class AutoplaySummary
{
    /// <summary>Prints the summary; true when the run passed: every zone loaded, rendered and unloaded again, nothing failed.</summary>
    /// <param name="app">The game at the end of its run.</param>
    /// <param name="run">What the frame loop noted.</param>
    /// <param name="served">Requests the embedded server answered, or null with another server.</param>
    public static bool Print(GameApp app, RunRecord run, long? served)
    {
        int zones = app.Streamer.Zones.Count, loaded = 0, rendered = 0;
        foreach (ZoneSlot z in app.Streamer.Zones)
        {
            // Counting goes through the zone list, so neither total can exceed zones, and an id
            // outside the list adds nothing.
            loaded += app.Streamer.LoadedIds.Contains(z.Info.Id) ? 1 : 0;
            rendered += app.Streamer.RenderedIds.Contains(z.Info.Id) ? 1 : 0;
        }

        var stillLoaded = new List<string>();
        foreach (LoadedBundleView v in app.Tracker.Loaded)
        {
            // Persistent bundles are expected to stay loaded, so only the others count as
            // leftovers.
            if (!app.Persistent.Contains(v.Name))
            {
                stillLoaded.Add(v.Name);
            }
        }

        // Without a tour this is true, so a run that never got one reports timed_out=1 even when
        // run.TimedOut is false.
        bool tourTimedOut = app.Tour?.TimedOut ?? true;
        // The property pattern also rejects a null Tour. zones > 0 is needed because an empty
        // world would otherwise satisfy 0 == 0 for both counts. Evictions and logged errors are
        // printed below but do not affect the verdict.
        bool pass = app.Fatal is null && !run.TimedOut && app.Tour is { Finished: true, TimedOut: false } &&
            zones > 0 && loaded == zones && rendered == zones && app.Streamer.Failures == 0 &&
            app.Downloader.FailedCount == 0 && stillLoaded.Count == 0;

        BundleTracker t = app.Tracker;
        FrameStats stats = run.Stats;
        int requests = app.ServerRequests;
        // Keeps the decimal separator a point on every machine, so scripts can parse a value such
        // as 16.67.
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"autoplay: zones loaded {loaded}/{zones}, rendered {rendered}/{zones}, zone failures {app.Streamer.Failures}"));
        foreach (string failure in app.Streamer.FailureLog)
        {
            Console.WriteLine("autoplay: zone failed: " + failure);
        }

        Console.WriteLine(string.Create(inv, $"autoplay: bundle loads {t.TotalLoads} (device {t.LoadsFrom(BundleSource.Device)}, package {t.LoadsFrom(BundleSource.Package)}, downloaded {t.LoadsFrom(BundleSource.Server)}, server direct {t.LoadsFrom(BundleSource.ServerDirect)}), unloads {t.Unloads}"));
        // Dividing by 1024.0 keeps the fraction: 1536 bytes print as 1.5 KB. The embedded server's
        // count is left out when served is null.
        Console.WriteLine(string.Create(inv, $"autoplay: downloads {app.Downloader.Completed} ({app.Downloader.BytesDownloaded / 1024.0:0.0} KB), failed {app.Downloader.FailedCount}, evictions {app.Evictions.Count}, server requests {requests}{(served is { } s ? $" (the embedded server answered {s})" : string.Empty)}"));
        Console.WriteLine(string.Create(inv, $"autoplay: start-up {run.StartupFrames} frames, longest {run.StartupLongestMs:0.00} ms"));
        Console.WriteLine(string.Create(inv, $"autoplay: play {stats.Frames} frames, median {stats.MedianMs:0.00} ms, longest {stats.LongestMs:0.00} ms; while zones stream in {stats.LoadingFrames} frames, median {stats.MedianLoadingMs:0.00} ms, p99 {stats.Percentile(0.99f, true):0.00} ms, longest {stats.LongestLoadingMs:0.00} ms"));
        if (stillLoaded.Count > 0)
        {
            Console.WriteLine("autoplay: still loaded after the sweep: " + string.Join(", ", stillLoaded));
        }

        if (app.Fatal is not null)
        {
            Console.WriteLine("autoplay: start-up failed: " + app.Fatal);
        }

        // Scripts read this line, so its keys and the pass/fail word are a contract. The served
        // key is absent when served is null, so readers should look values up by key, not by
        // position. Each joined piece must stay an interpolated string, or the whole no longer
        // converts to the handler that applies the invariant culture.
        Console.WriteLine(string.Create(inv,
            $"autoplay-result {(pass ? "pass" : "fail")} zones={zones} loaded={loaded} rendered={rendered} zone_failures={app.Streamer.Failures} " +
            $"loads={t.TotalLoads} from_device={t.LoadsFrom(BundleSource.Device)} from_package={t.LoadsFrom(BundleSource.Package)} from_download={t.LoadsFrom(BundleSource.Server)} from_server={t.LoadsFrom(BundleSource.ServerDirect)} " +
            $"downloads={app.Downloader.Completed} download_failures={app.Downloader.FailedCount} evictions={app.Evictions.Count} unloads={t.Unloads} still_loaded={stillLoaded.Count} errors={app.Log.Errors} " +
            $"server_requests={requests}{(served is { } n ? $" served={n}" : string.Empty)} startup_failed={(app.Fatal is null ? 0 : 1)} " +
            $"frames={stats.Frames} median_ms={stats.MedianMs:0.00} longest_ms={stats.LongestMs:0.00} loading_frames={stats.LoadingFrames} loading_median_ms={stats.MedianLoadingMs:0.00} loading_longest_ms={stats.LongestLoadingMs:0.00} startup_frames={run.StartupFrames} startup_longest_ms={run.StartupLongestMs:0.00} timed_out={(run.TimedOut || tourTimedOut ? 1 : 0)}"));
        return pass;
    }
}
