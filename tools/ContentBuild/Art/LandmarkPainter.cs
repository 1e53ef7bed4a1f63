/*
 * Draws a zone's landmark from fixed coordinates with no random input, so a zone name alone
 * decides the pixels. Landmark lays down a ground shadow, then picks one private painter by name,
 * and ArtGenerator.Render encodes the returned canvas as PNG. The painters share no state beyond
 * the canvas they are handed. Each works from back to front, so the order of the draw calls is
 * part of the picture.
 */
using System;

namespace Orv.ContentBuild.Art;

/// <summary>One large landmark per zone (128 x 128, standing on the bottom edge), drawn into that zone's own texture bundle.</summary>
internal static class LandmarkPainter
{
    /// <summary>
    /// The painters' coordinates are literals for a 128-pixel square, so changing this size moves
    /// the canvas edge without scaling the drawings.
    /// </summary>
    private const int S = ArtGenerator.LandmarkSize;
    private static readonly Rgba s_shadow = new(0, 0, 0, 70);

    /// <summary>
    /// The zone must match a case exactly; a name added to ArtGenerator.Zones needs one here too,
    /// or Render throws.
    /// </summary>
    public static Canvas Landmark(string zone)
    {
        var c = new Canvas(S, S);
        // Drawn first so that the landmark covers the shadow's middle.
        c.FillEllipse(64, 120, 48, 7, s_shadow);
        switch (zone)
        {
            case "meadow": Windmill(c); break;
            case "forest": GreatOak(c); break;
            case "lake": Dock(c); break;
            case "desert": Pyramid(c); break;
            case "snowfield": Igloo(c); break;
            case "volcano": Cone(c); break;
            default: throw new ArgumentException($"unknown zone \"{zone}\"", nameof(zone));
        }

        return c;
    }

    private static void Windmill(Canvas c)
    {
        c.FillPolygon([44, 120, 52, 40, 76, 40, 84, 120], Rgba.Hex(0xE8DCC0));
        c.FillPolygon([44, 120, 52, 40, 58, 40, 52, 120], Rgba.Hex(0xCDBF9E));
        c.FillPolygon([48, 42, 64, 22, 80, 42], Rgba.Hex(0xA33B2A));
        c.FillRect(58, 96, 12, 24, Rgba.Hex(0x6B4226));
        c.FillRect(60, 60, 8, 10, Rgba.Hex(0x35506E));
        for (int i = 0; i < 4; i++)
        {
            // Sails sit a quarter turn apart, tilted by 0.4 radians so that none is upright or
            // level.
            float a = (i * MathF.PI / 2) + 0.4f;
            float ex = 64 + (MathF.Cos(a) * 44), ey = 40 + (MathF.Sin(a) * 44);
            c.Line(64, 40, ex, ey, 3, Rgba.Hex(0x6B4226));
            // The spar's direction turned by 90 degrees and scaled to 7, giving the cloth its
            // width on one side. For i = 0 it is about (-2.7, 6.4).
            float nx = -MathF.Sin(a) * 7, ny = MathF.Cos(a) * 7;
            float mx = 64 + (MathF.Cos(a) * 16), my = 40 + (MathF.Sin(a) * 16);
            c.FillPolygon([mx, my, ex, ey, ex + nx, ey + ny, mx + nx, my + ny], new Rgba(245, 240, 228, 235));
        }

        // Comes last to cover the point where the four spars meet.
        c.FillCircle(64, 40, 4, Rgba.Hex(0x3A2A1A));
    }

    private static void GreatOak(Canvas c)
    {
        c.FillPolygon([54, 120, 58, 64, 70, 64, 76, 120], Rgba.Hex(0x5A3820));
        c.Line(62, 80, 40, 58, 7, Rgba.Hex(0x5A3820));
        c.Line(66, 76, 90, 54, 7, Rgba.Hex(0x5A3820));
        c.FillCircle(64, 46, 34, Rgba.Hex(0x1C5A26));
        c.FillCircle(38, 56, 22, Rgba.Hex(0x22692D));
        c.FillCircle(92, 54, 22, Rgba.Hex(0x22692D));
        c.FillCircle(58, 32, 20, Rgba.Hex(0x2E8038));
        c.FillCircle(80, 38, 16, Rgba.Hex(0x2E8038));
        c.FillCircle(52, 24, 8, Rgba.Hex(0x56A85A));
        c.FillRect(60, 100, 8, 12, Rgba.Hex(0x2A1A10));
    }

    private static void Dock(Canvas c)
    {
        for (int i = 0; i < 6; i++)
        {
            // A step of 15 with planks 13 wide leaves 2-pixel gaps; the last plank spans x 95 to
            // 108.
            c.FillRect(20 + (i * 15), 70, 13, 44, Rgba.Hex(i % 2 == 0 ? 0x9B6B3Cu : 0x8A5D33u));
        }

        c.FillRect(22, 110, 6, 12, Rgba.Hex(0x5A3820));
        c.FillRect(98, 110, 6, 12, Rgba.Hex(0x5A3820));
        c.FillPolygon([34, 48, 94, 48, 84, 64, 44, 64], Rgba.Hex(0xB04A32));
        c.FillRect(62, 14, 3, 34, Rgba.Hex(0x5A3820));
        c.FillPolygon([65, 16, 92, 42, 65, 42], Rgba.Hex(0xF2EEE2));
    }

    private static void Pyramid(Canvas c)
    {
        c.FillPolygon([8, 120, 64, 18, 120, 120], Rgba.Hex(0xD7A957));
        c.FillPolygon([64, 18, 120, 120, 76, 120], Rgba.Hex(0xB48640));
        for (int i = 1; i < 7; i++)
        {
            float y = 18 + (i * 14.5f);
            // Similar triangles: the half width grows from 0 at the tip (y 18) to 56 at the base,
            // 102 lower. At y = 32.5 it is about 8.
            float half = (y - 18) * 56 / 102f;
            c.Line(64 - half, y, 64 + half, y, 1, Rgba.Hex(0x9C7438));
        }

        c.FillRect(58, 102, 12, 18, Rgba.Hex(0x3A2A1A));
    }

    private static void Igloo(Canvas c)
    {
        // The dome gets its own canvas because cutting it flat at y 118 directly on c would also
        // clear the shadow there.
        var dome = new Canvas(S, S);
        dome.FillEllipse(64, 104, 52, 60, Rgba.Hex(0xEAF3FB));
        dome.ClearRect(0, 118, S, S - 118);
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                Rgba p = dome.Get(x, y);
                c.Blend(x, y, p with { A = 255 }, p.A / 255f);
            }
        }
        for (int i = 0; i < 4; i++)
        {
            float ly = 62 + (i * 14);
            // Half width of the dome's ellipse at this row, less 4 to stay inside its edge: at ly
            // = 62 about 37.1 - 4 = 33.1. Max keeps the root from giving NaN if a row is moved
            // outside the ellipse.
            float half = 52 * MathF.Sqrt(Math.Max(0f, 1f - (((ly - 104) / 60f) * ((ly - 104) / 60f)))) - 4;
            c.Line(64 - half, ly, 64 + half, ly, 1.2f, Rgba.Hex(0xB4C8DC));
        }

        c.FillEllipse(64, 110, 16, 18, Rgba.Hex(0x26384C));
        c.FillRect(48, 110, 32, 8, Rgba.Hex(0x26384C));
    }

    private static void Cone(Canvas c)
    {
        c.FillPolygon([4, 120, 48, 30, 80, 30, 124, 120], Rgba.Hex(0x4A3C3E));
        c.FillPolygon([64, 30, 80, 30, 124, 120, 90, 120], Rgba.Hex(0x3A2E30));
        c.FillEllipse(64, 30, 17, 5, Rgba.Hex(0xFF6A1A));
        c.Line(56, 32, 44, 80, 5, Rgba.Hex(0xFF6A1A));
        // Starts where the line above ends, so the two read as one bending stream.
        c.Line(44, 80, 38, 118, 4, Rgba.Hex(0xFF8A2A));
        c.Line(72, 32, 84, 70, 4, Rgba.Hex(0xFF6A1A));
        c.FillCircle(58, 16, 7, new Rgba(90, 90, 95, 170));
        c.FillCircle(68, 8, 6, new Rgba(110, 110, 115, 140));
    }
}
