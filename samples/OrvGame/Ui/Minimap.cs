/*
 * Fits the whole map into the given rectangle with one scale and one offset, then draws zones and
 * player through that same mapping. The player comes last so the dot lies on top of the zones.
 */
using System;
using Orv.Engine.Timing;
using OrvGame.World;
using Raylib_cs;

namespace OrvGame.Ui;

/// <summary>The world in a corner: each zone coloured by its streaming state, the player as a dot.</summary>
internal static class Minimap
{
    public static void Draw(GameApp app, Rectangle area)
    {
        // Without a map nothing is drawn, not even the panel.
        if (app.World.Map is not { } map)
        {
            return;
        }

        Palette.DrawPanel(area);
        Rectangle world = map.Bounds;
        // The smaller ratio keeps the proportions and at least 8 px of margin: a 4400 x 1140 world
        // in a 236 x 130 area gives min(0.05, 0.1) = 0.05.
        float scale = Math.Min((area.Width - 16) / world.Width, (area.Height - 16) / world.Height);
        // Centres the map and cancels the world's own origin, so ox + X * scale is the screen
        // position even when the bounds start below zero.
        float ox = area.X + ((area.Width - (world.Width * scale)) / 2) - (world.X * scale);
        float oy = area.Y + ((area.Height - (world.Height * scale)) / 2) - (world.Y * scale);
        foreach (ZoneSlot z in app.Streamer.Zones)
        {
            Rectangle b = z.Info.Bounds;
            var r = new Rectangle(ox + (b.X * scale), oy + (b.Y * scale), b.Width * scale, b.Height * scale);
            Color c = z.State switch
            {
                ZoneState.Live => Palette.Good,
                ZoneState.Requested => Palette.Busy,
                ZoneState.Failed => Palette.Bad,
                _ => new Color(90, 96, 110, 255),
            };
            Raylib.DrawRectangleRec(r, new Color(c.R, c.G, c.B, (byte)150));
            Raylib.DrawRectangleLinesEx(r, 1, c);
        }

        if (app.World.Player is { } player)
        {
            // The radius swings between 3 and 4 px.
            float pulse = 3 + MathF.Abs(MathF.Sin(EngineTime.RealtimeSinceStartup * 4));
            Raylib.DrawCircle((int)(ox + (player.Position.X * scale)), (int)(oy + (player.Position.Y * scale)), pulse, Palette.Accent);
        }
    }
}
