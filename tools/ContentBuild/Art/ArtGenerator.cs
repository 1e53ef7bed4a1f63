using System;
using System.Collections.Generic;
using System.IO;
using Orv.ContentFormats.Files;

namespace Orv.ContentBuild.Art;

/// <summary>
/// Draws the sample game's source art from fixed seeds: the same call always gives the same PNG bytes, so the
/// committed pictures can be checked against a fresh run and redrawn at will.
/// </summary>
public static class ArtGenerator
{
    public const int PropCell = 48;
    public const int HeroCell = 32;
    // Grounds are drawn at half size and shown at twice their size: chunky pixels, a tenth of the file size.
    public const int GroundWidth = 224;
    public const int GroundHeight = 160;
    public const int LandmarkSize = 128;

    /// <summary>The zones of the sample world, in map order.</summary>
    public static IReadOnlyList<string> Zones { get; } = ["meadow", "forest", "lake", "desert", "snowfield", "volcano"];

    /// <summary>Draws every picture: file name (relative to the art folder) to PNG bytes, in a fixed order.</summary>
    public static IReadOnlyList<KeyValuePair<string, byte[]>> Render()
    {
        var files = new List<KeyValuePair<string, byte[]>>
        {
            new("props.png", PropPainter.Props().EncodePng()),
            new("rocks.png", PropPainter.Rocks().EncodePng()),
            new("hero.png", HeroPainter.Hero().EncodePng()),
            new("world_grass.png", GroundPainter.WorldTile().EncodePng()),
        };
        for (int i = 0; i < Zones.Count; i++)
        {
            files.Add(new(Zones[i] + "_ground.png", GroundPainter.Ground(Zones[i], (ulong)(1000 + i)).EncodePng()));
            files.Add(new(Zones[i] + "_landmark.png", LandmarkPainter.Landmark(Zones[i]).EncodePng()));
        }

        return files;
    }

    /// <summary>Writes every picture into <paramref name="artDir"/>; returns the files that changed.</summary>
    public static List<string> WriteTo(string artDir)
    {
        ArgumentNullException.ThrowIfNull(artDir);
        Directory.CreateDirectory(artDir);
        var changed = new List<string>();
        foreach (KeyValuePair<string, byte[]> file in Render())
        {
            string path = Path.Combine(artDir, file.Key);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(file.Value))
            {
                continue;
            }

            AtomicFile.WriteAllBytes(path, file.Value);
            changed.Add(path);
        }

        return changed;
    }
}
