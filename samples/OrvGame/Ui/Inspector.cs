/*
 * Draws the panel as one column from top to bottom, with y as the running position that each
 * section moves on for the next. Draw reads the counters, bundle list, jobs and log lines straight
 * from the app, the package and the engine, and stores nothing between calls. The bundle table is
 * cut short to keep room for the downloads and the log below it. Line, Header and SourceName are
 * its small helpers; of these only Line advances y.
 */
using System;
using System.Globalization;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Timing;
using OrvAsset;
using OrvGame.Bundles;
using OrvGame.Net;
using OrvGame.Rendering;
using OrvGame.World;
using Raylib_cs;

namespace OrvGame.Ui;

/// <summary>
/// The F1 panel: the package's loaded bundles with source, count, owners and age; loads reading and waiting;
/// downloads; the engine's open bundles and loaded objects; and the tail of the engine log.
/// </summary>
internal static class Inspector
{
    private const int Row = 14;
    private const int Font = 10;
    public const int Width = 600;

    public static void Draw(GameApp app)
    {
        GameOptions options = app.Options;
        // Leaves 12 px free on the right, 50 px at the top for the title bar and 36 px at the
        // bottom for the key help.
        var area = new Rectangle(options.Width - Width - 12, 50, Width, options.Height - 50 - 36);
        Palette.DrawPanel(area);
        float x = area.X + 12, y = area.Y + 10, right = area.X + area.Width - 12;
        TextLayout.Draw("INSPECTOR", x, y, 20, Palette.Accent);
        TextLayout.Draw("F1 closes", right - TextLayout.Measure("F1 closes", Font).X, y + 6, Font, Palette.Dim);
        y += 28;

        int waiting = 0, requested = 0;
        foreach (ZoneSlot z in app.Streamer.Zones)
        {
            requested += z.State == ZoneState.Requested ? 1 : 0;
        }

        int reading = OrvAssets.GetNoCompleteLoaderCount();
        // The sum printed below comes to the larger of the two counts: 3 requested and 1 reading
        // give 2 + 1 = 3, while 1 requested and 3 reading give 0 + 3 = 3.
        waiting = Math.Max(0, requested - reading);
        Line(ref y, x, Palette.Text, string.Create(CultureInfo.InvariantCulture,
            $"package: {OrvAssets.GetLoadedAssetBundleCount()} bundles loaded, {reading} reading, {requested} zone request(s) waiting on {waiting + reading} load(s)"));
        Line(ref y, x, Palette.Text, string.Create(CultureInfo.InvariantCulture,
            $"engine: {Bundle.OpenCount} bundles open, {Bundle.LoadedObjectCount} objects ({Bundle.LoadedObjectBytes / 1024} KB), {app.View.Textures.Count} GPU textures, {app.View.Renderer.SpriteCount} sprites drawn"));
        Line(ref y, x, Palette.Text, string.Create(CultureInfo.InvariantCulture,
            $"this run: {app.Tracker.TotalLoads} loads, {app.Tracker.Unloads} unloads, {app.Downloader.Completed} downloads, {app.Evictions.Count} evictions"));
        y += 6;

        // Left edges of the six table columns; Header and the rows both index this array, so its
        // order must match the names in Header.
        float[] cols = [x, x + 190, x + 290, x + 350, x + 420, x + 490];
        Header(y, cols);
        y += Row + 2;
        // Read once so that all ages in the table are measured against the same moment.
        float now = EngineTime.RealtimeSinceStartup;
        int shown = 0;
        foreach (LoadedBundleView v in app.Tracker.Loaded)
        {
            // Keeps the lowest 200 px for the sections below. In a window 720 high the panel ends
            // at 684, so rows stop once y passes 484: the first is at 152, which leaves room for
            // 24 rows of 14 px before the "more" line.
            if (y > area.Y + area.Height - 200)
            {
                TextLayout.Draw($"... {app.Tracker.Loaded.Count - shown} more", x, y, Font, Palette.Dim);
                y += Row;
                break;
            }

            // Sources other than device and package share the server colour; SourceName still
            // tells them apart in words.
            Color sourceColour = v.Source switch
            {
                BundleSource.Device => Palette.Device,
                BundleSource.Package => Palette.Package,
                _ => Palette.Server,
            };
            TextLayout.Draw(v.Name, cols[0], y, Font, Palette.Text);
            TextLayout.Draw(SourceName(v.Source), cols[1], y, Font, sourceColour);
            TextLayout.Draw(v.Info.GetRefCount().ToString(CultureInfo.InvariantCulture), cols[2], y, Font, Palette.Text);
            // Stands beside the package's own reference count so the two can be compared: this one
            // is what the game world reports for the bundle.
            TextLayout.Draw(app.World.OwnerCount(v.Info).ToString(CultureInfo.InvariantCulture), cols[3], y, Font, Palette.Text);
            TextLayout.Draw(string.Create(CultureInfo.InvariantCulture, $"{now - v.Since:0.0} s"), cols[4], y, Font, Palette.Text);
            TextLayout.Draw(v.Info.isUnused ? "unused" : "in use", cols[5], y, Font, v.Info.isUnused ? Palette.Busy : Palette.Good);
            y += Row;
            shown++;
        }

        y += 8;
        TextLayout.Draw(string.Create(CultureInfo.InvariantCulture,
            $"DOWNLOADS  {app.Downloader.Running} running, {app.Downloader.Completed} done, {app.Downloader.FailedCount} failed"), x, y, Font, Palette.Accent);
        y += Row + 2;
        var jobs = app.Downloader.Jobs;
        // The last four jobs in list order; Math.Max keeps the start at 0 when there are fewer.
        for (int i = Math.Max(0, jobs.Count - 4); i < jobs.Count; i++)
        {
            DownloadJob job = jobs[i];
            var bar = new Rectangle(x, y, 180, Row - 3);
            Raylib.DrawRectangleRec(bar, new Color(255, 255, 255, 30));
            Raylib.DrawRectangleRec(new Rectangle(x, y, 180 * job.Progress, Row - 3), job.State == DownloadState.Failed ? Palette.Bad : job.State == DownloadState.Done ? Palette.Good : Palette.Server);
            TextLayout.Draw(string.Create(CultureInfo.InvariantCulture, $"{job.BundleName}  {job.Received / 1024.0:0.0} KB  {job.StatusText}"), x + 190, y, Font, Palette.Text);
            y += Row;
        }

        // The log starts 110 px above the panel's bottom edge, or 8 px below the downloads when
        // those reach further down.
        y = Math.Max(y + 8, area.Y + area.Height - 110);
        TextLayout.Draw("LOG", x, y, Font, Palette.Accent);
        y += Row + 2;
        var lines = app.Log.Tail.Lines;
        for (int i = Math.Max(0, lines.Count - 6); i < lines.Count; i++)
        {
            LogLine line = lines[i];
            Color c = line.Level switch { LogLevel.Error => Palette.Bad, LogLevel.Warning => Palette.Busy, _ => Palette.Dim };
            // Cuts long messages to 93 characters plus three dots, so no line exceeds 96.
            string text = line.Message.Length > 96 ? line.Message.Substring(0, 93) + "..." : line.Message;
            TextLayout.Draw(text, x, y, Font, c);
            y += Row;
        }
    }

    private static string SourceName(BundleSource source) => source switch
    {
        BundleSource.Device => "device",
        BundleSource.Package => "package",
        BundleSource.Server => "server",
        _ => "server (direct)",
    };

    private static void Header(float y, float[] cols)
    {
        string[] names = ["bundle", "source", "refs", "owners", "age", "state"];
        for (int i = 0; i < names.Length; i++)
        {
            TextLayout.Draw(names[i], cols[i], y, Font, Palette.Dim);
        }
    }

    /// <summary>
    /// Takes y by reference and moves it one row down, so successive calls stack without the caller
    /// adding anything.
    /// </summary>
    private static void Line(ref float y, float x, Color c, string text)
    {
        TextLayout.Draw(text, x, y, Font, c);
        y += Row;
    }
}
