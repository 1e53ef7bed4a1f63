/*
 * Paints the overlay afresh on each call from the state of the GameApp it is given, and changes
 * nothing in the app itself. Draw works from the title bar down and hands the download bars to
 * DrawDownloads; both share one text cache, whose entries are told apart by key. Raylib paints in
 * call order, so whatever is drawn later covers what came before.
 */
using System;
using System.Globalization;
using Orv.Engine.Timing;
using OrvGame.Net;
using OrvGame.Rendering;
using OrvGame.World;
using Raylib_cs;

namespace OrvGame.Ui;

/// <summary>The always-on overlay: title bar with the zone and language, the minimap, download bars and the key help.</summary>
internal static class Hud
{
    private const int Big = 20;
    private const int Small = 10;
    private static readonly TextCache s_text = new();

    public static void Draw(GameApp app)
    {
        GameOptions options = app.Options;
        int w = options.Width, h = options.Height;
        Raylib.DrawRectangle(0, 0, w, 40, Palette.Panel);
        TextLayout.DrawShadowed("OrvGame", 14, 10, Big, Palette.Accent);
        ZoneSlot? zone = app.World.CurrentZone;
        // A zone without a title shows its id, and standing in no zone shows the wilds.
        string place = zone is null ? "The wilds" : zone.Title ?? zone.Info.Id;
        TextLayout.DrawShadowed(s_text.Get("place", place), 130, 10, Big, Palette.Text);
        if (zone is { State: ZoneState.Failed, FailureReason: { } reason })
        {
            TextLayout.DrawPanelText(s_text.Get("zonefail", $"{zone.Info.Id} failed: {reason}"), new System.Numerics.Vector2(app.WorldViewWidth / 2f, 90), Small + 4, (int)Math.Min(700, app.WorldViewWidth - 60), Palette.Bad);
        }
        // Right-aligned: the text is measured first, so it ends 14 px from the window edge
        // whatever its length.
        string right = s_text.Format("fps", $"lang {app.Language.ToUpperInvariant()}   {Raylib.GetFPS()} fps");
        TextLayout.Draw(right, w - TextLayout.Measure(right, Big).X - 14, 10, Big, Palette.Dim);

        // The inspector panel takes the same right-hand side of the window, so the minimap gives
        // way to it.
        if (!app.InspectorOpen)
        {
            Minimap.Draw(app, new Rectangle(w - 250, 52, 236, 130));
        }

        DrawDownloads(app, 14, h - 44);
        if (app.Motd is { } motd && EngineTime.RealtimeSinceStartup < 12)
        {
            TextLayout.DrawPanelText(motd, new System.Numerics.Vector2(app.WorldViewWidth / 2f, 140), Big, (int)Math.Min(620, app.WorldViewWidth - 60), Palette.Text);
        }

        if (app.Tour is { } tour)
        {
            TextLayout.DrawShadowed(s_text.Get("tour", "autoplay: " + tour.Status), 14, 52, Big, Palette.Busy);
        }

        // All three messages use the same spot, so only one is drawn: an option error wins over a
        // start-up failure, which wins over the loading text.
        if (app.OptionError is { } optionError)
        {
            TextLayout.DrawPanelText("Cannot run: " + optionError, new System.Numerics.Vector2(app.WorldViewWidth / 2f, h / 2f), Big, 600, Palette.Bad);
        }
        else if (app.Fatal is { } fatal)
        {
            TextLayout.DrawPanelText("Cannot start: " + fatal, new System.Numerics.Vector2(app.WorldViewWidth / 2f, h / 2f), Big, 600, Palette.Bad);
        }
        else if (!app.Ready)
        {
            TextLayout.DrawPanelText("Loading...", new System.Numerics.Vector2(app.WorldViewWidth / 2f, h / 2f), Big, 400, Palette.Text);
        }

        Raylib.DrawRectangle(0, h - 26, w, 26, Palette.Panel);
        TextLayout.Draw("Arrows/WASD walk   F1 inspector   F2 language   F5 re-login   Esc quit", 14, h - 19, Small, Palette.Dim);
    }

    /// <summary>
    /// Walks the jobs from the end of the list and stacks at most four bars upwards from bottom.
    /// </summary>
    private static void DrawDownloads(GameApp app, int x, int bottom)
    {
        int shown = 0;
        var jobs = app.Downloader.Jobs;
        for (int i = jobs.Count - 1; i >= 0 && shown < 4; i--)
        {
            DownloadJob job = jobs[i];
            // The four seconds count from the start of the job, not its end: one that took 1 s
            // stays about 3 s more, one that took 10 s goes as soon as it stops running.
            bool recent = job.State == DownloadState.Running || EngineTime.RealtimeSinceStartup - job.StartedAt < 4;
            if (!recent)
            {
                continue;
            }

            // With bottom at 676 the first bar starts at 654 and the second at 628. Skipped jobs
            // don't raise shown, so they leave no gap.
            int y = bottom - (shown * 26) - 22;
            var r = new Rectangle(x, y, 300, 22);
            Raylib.DrawRectangleRec(r, Palette.Panel);
            Color fill = job.State switch { DownloadState.Failed => Palette.Bad, DownloadState.Done => Palette.Good, _ => Palette.Server };
            Raylib.DrawRectangleRec(new Rectangle(x, y, 300 * job.Progress, 22), new Color(fill.R, fill.G, fill.B, (byte)110));
            // The total is never shown below the amount received: a Size of 0 with 2048 bytes
            // received reads 2.0/2.0 KB.
            string label = s_text.Format("dl" + job.BundleName, string.Create(CultureInfo.InvariantCulture,
                $"{job.BundleName}  {job.Received / 1024.0:0.0}/{Math.Max(job.Size, job.Received) / 1024.0:0.0} KB{(job.Attempt > 1 ? $"  try {job.Attempt}" : string.Empty)}"));
            TextLayout.Draw(label, x + 6, y + 6, Small, Palette.Text);
            shown++;
        }
    }
}
