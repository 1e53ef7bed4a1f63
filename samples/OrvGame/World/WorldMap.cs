/*
 * Turns the markers found in an instantiated world hierarchy into zones, a start point and a
 * walkable rectangle. Read is the sole way to get an instance: it walks the hierarchy, rejects
 * incomplete data, then derives the rectangle from what it found. GameWorld keeps the result and
 * hands it to ZoneStreamer, which measures the player against each zone with DistanceTo.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Orv.Engine.Markers;
using Orv.Engine.Scene;
using Raylib_cs;
using Transform = Orv.Engine.Scene.Transform;

namespace OrvGame.World;

/// <summary>
/// The layout of the world, read from the markers of the world prefab (itself content from a bundle): a "zone"
/// marker per zone with its asset paths and size, and a "spawn" marker where the player starts.
/// </summary>
internal sealed class WorldMap
{
    private WorldMap(List<ZoneInfo> zones, Vector2 spawn, Rectangle bounds)
    {
        Zones = zones;
        Spawn = spawn;
        Bounds = bounds;
    }

    public IReadOnlyList<ZoneInfo> Zones { get; }

    public Vector2 Spawn { get; }

    /// <summary>Where the player may walk: every zone and the spawn point, with a margin.</summary>
    public Rectangle Bounds { get; }

    /// <exception cref="InvalidOperationException">The world prefab has no zones or no spawn marker.</exception>
    public static WorldMap Read(SceneObject world)
    {
        var zones = new List<ZoneInfo>();
        Vector2? spawn = null;
        var stack = new Stack<Transform>();
        stack.Push(world.Transform);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            Marker? marker = t.SceneObject.GetComponent<Marker>();
            if (marker is not null)
            {
                var p = new Vector2(t.Position.X, t.Position.Y);
                // A zone marker without a prefab value is skipped silently; one that has it but
                // lacks another key makes Required throw.
                if (marker.Tag == "zone" && marker.GetValue("prefab") is { } prefab)
                {
                    zones.Add(new ZoneInfo(
                        Required(marker, "id"),
                        prefab,
                        Required(marker, "name"),
                        Required(marker, "sign"),
                        new Rectangle(p.X, p.Y, Number(marker, "width"), Number(marker, "height"))));
                }
                else if (marker.Tag == "spawn")
                {
                    // With several spawn markers, the last one visited wins.
                    spawn = p;
                }
            }

            // Pushed last to first so that the first child is popped first. Zones thus keep
            // hierarchy order, which decides overlaps: ZoneStreamer.ZoneAt returns the first
            // match.
            for (int i = t.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(t.Children[i]);
            }
        }

        if (zones.Count == 0 || spawn is null)
        {
            throw new InvalidOperationException($"the world prefab \"{world.Name}\" needs zone markers and a spawn marker");
        }

        // Starting from the spawn point keeps it inside the bounds even when it lies outside every
        // zone.
        float minX = spawn.Value.X, minY = spawn.Value.Y, maxX = spawn.Value.X, maxY = spawn.Value.Y;
        foreach (ZoneInfo z in zones)
        {
            minX = Math.Min(minX, z.Bounds.X);
            minY = Math.Min(minY, z.Bounds.Y);
            maxX = Math.Max(maxX, z.Bounds.X + z.Bounds.Width);
            maxY = Math.Max(maxY, z.Bounds.Y + z.Bounds.Height);
        }

        const float Margin = 160;
        // A spawn at (100, 100) and one 400 by 300 zone at (0, 0) give X and Y of -160, width 720
        // and height 620.
        return new WorldMap(zones, spawn.Value, new Rectangle(minX - Margin, minY - Margin, maxX - minX + (2 * Margin), maxY - minY + (2 * Margin)));
    }

    /// <summary>
    /// Zero inside the rectangle or on its edge, which ZoneAt relies on. For a 100 by 100 rectangle
    /// at the origin, (130, 140) gives dx 30, dy 40 and distance 50.
    /// </summary>
    public static float DistanceTo(Rectangle r, Vector2 p)
    {
        float dx = Math.Max(Math.Max(r.X - p.X, 0), p.X - (r.X + r.Width));
        float dy = Math.Max(Math.Max(r.Y - p.Y, 0), p.Y - (r.Y + r.Height));
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    public static Vector2 Centre(Rectangle r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    private static string Required(Marker marker, string key) =>
        marker.GetValue(key) ?? throw new InvalidOperationException($"zone marker on \"{marker.SceneObject.Name}\" lacks \"{key}\"");

    /// <summary>
    /// The invariant culture makes "1.5" parse alike under every system locale; text that is no
    /// number throws FormatException.
    /// </summary>
    private static float Number(Marker marker, string key) =>
        float.Parse(Required(marker, key), NumberStyles.Float, CultureInfo.InvariantCulture);
}
