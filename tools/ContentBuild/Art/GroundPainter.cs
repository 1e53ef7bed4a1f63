/*
 * Paints the backgrounds in layers: a noise-mixed base colour, then details picked by zone name,
 * then a faded border. One seed per picture feeds both noise fields and the random generator. The
 * generator is shared by the steps that follow, so adding, removing or moving a random draw
 * changes what comes after it in that picture. Canvas does the drawing and clips whatever runs
 * over the edge.
 */
using System;

namespace Orv.ContentBuild.Art;

/// <summary>The ground picture of each zone and the seamless grass tile of the world between zones.</summary>
internal static class GroundPainter
{
    private const int W = ArtGenerator.GroundWidth;
    private const int H = ArtGenerator.GroundHeight;

    public static Canvas WorldTile()
    {
        const int S = 64;
        var c = new Canvas(S, S);
        var noise = new ValueNoise(5, 16, S, S);
        var rng = new ArtRandom(6);
        Rgba a = Rgba.Hex(0x3E6B35), b = Rgba.Hex(0x4C7D3F);
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                c.Set(x, y, Rgba.Mix(a, b, noise.At(x, y)));
            }
        }

        for (int i = 0; i < 14; i++)
        {
            // The ranges give x 0..61 and y 2..63, so both pixels of a blade, the second one up
            // and to the right, stay inside the tile and none is cut at a seam.
            int x = rng.Range(0, S - 2), y = rng.Range(2, S);
            c.Blend(x, y, Rgba.Hex(0x5E9249));
            c.Blend(x + 1, y - 1, Rgba.Hex(0x5E9249));
        }

        c.Grain(rng, 0.03f);
        return c;
    }

    /// <summary>
    /// Throws ArgumentException for a zone it has no colours for, before any pixel is drawn.
    /// </summary>
    public static Canvas Ground(string zone, ulong seed)
    {
        var c = new Canvas(W, H);
        var rng = new ArtRandom(seed);
        // Multiplying the seed gives the two noise fields different seeds: 1000 leads to 3000 and
        // 7000.
        var big = new ValueNoise(seed * 3, 32, W, H);
        var small = new ValueNoise(seed * 7, 6, W, H);
        (Rgba low, Rgba high) = zone switch
        {
            "meadow" => (Rgba.Hex(0x5DA548), Rgba.Hex(0x7CC45A)),
            "forest" => (Rgba.Hex(0x2F5E2C), Rgba.Hex(0x44783A)),
            "lake" => (Rgba.Hex(0x6BAE52), Rgba.Hex(0x86C766)),
            "desert" => (Rgba.Hex(0xD9B46A), Rgba.Hex(0xEDD08D)),
            "snowfield" => (Rgba.Hex(0xD8E4F0), Rgba.Hex(0xF6FAFF)),
            "volcano" => (Rgba.Hex(0x3A3135), Rgba.Hex(0x574A4C)),
            _ => throw new ArgumentException($"unknown zone \"{zone}\"", nameof(zone)),
        };

        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                // The weights add up to 1, so the blend keeps the range of the noise: broad
                // patches dominate and fine ones roughen them.
                float t = (big.At(x, y) * 0.7f) + (small.At(x, y) * 0.3f);
                if (zone == "desert")
                {
                    // Dunes: bands bent by the noise.
                    t = 0.5f + (0.5f * MathF.Sin((y * 0.12f) + (big.At(x, y) * 6f)));
                }

                c.Set(x, y, Rgba.Mix(low, high, t));
            }
        }

        // Unknown names have already thrown in the colour choice above, so no default case is
        // needed. A new zone needs a colour pair there and may go without a case here.
        switch (zone)
        {
            case "meadow":
                Speckle(c, rng, 90, Rgba.Hex(0xF5F0A0), 0.7f);
                Speckle(c, rng, 50, Rgba.Hex(0xF07C9C), 0.7f);
                Path(c, Rgba.Hex(0xC9A56A), 10);
                break;
            case "forest":
                Speckle(c, rng, 40, Rgba.Hex(0x6B4A2A), 1.5f);
                Speckle(c, rng, 80, Rgba.Hex(0x234A22), 1f);
                Path(c, Rgba.Hex(0x7A5C3A), 8);
                break;
            case "lake":
                // Three ellipses on one centre, each smaller than the last, leave rings of sand
                // and shallow water around the deep middle.
                c.FillEllipse(W * 0.5f, H * 0.52f, 75, 48, Rgba.Hex(0xE3CF8E));
                c.FillEllipse(W * 0.5f, H * 0.52f, 68, 42, Rgba.Hex(0x2F78B8));
                c.FillEllipse(W * 0.5f, H * 0.52f, 55, 32, Rgba.Hex(0x3B8FD4));
                for (int i = 0; i < 24; i++)
                {
                    // Ripples stay on the water: the farthest end is 49 across and 24 down from
                    // the centre, and (49/68)² + (24/42)² is about 0.85, inside the 68 by 42
                    // ellipse.
                    float wx = (W * 0.5f) + rng.Range(-45f, 45f), wy = (H * 0.52f) + rng.Range(-24f, 24f);
                    c.Line(wx, wy, wx + 4, wy, 1f, new Rgba(220, 240, 255, 150));
                }

                break;
            case "desert":
                Speckle(c, rng, 60, Rgba.Hex(0xB8914E), 0.7f);
                break;
            case "snowfield":
                Speckle(c, rng, 70, Rgba.Hex(0xB9CCE0), 0.8f);
                c.FillEllipse(W * 0.7f, H * 0.35f, 35, 17, new Rgba(170, 215, 245, 200));
                break;
            case "volcano":
                var lava = Rgba.Hex(0xFF6A1A);
                // Thirty numbers are 15 points, joined by 14 segments.
                var points = new float[30];
                float px = 20, py = 30;
                for (int i = 0; i < points.Length; i += 2)
                {
                    points[i] = px;
                    points[i + 1] = py;
                    // The stream runs right by 10 to 17 pixels a step and tends downwards. It may
                    // pass the right edge, where Canvas clips it, while the clamp holds y between
                    // 15 and 145.
                    px += rng.Range(10f, 17f);
                    py = Math.Clamp(py + rng.Range(-3f, 11f), 15, H - 15);
                }

                (float Width, Rgba Color)[] strokes = [(5f, Rgba.Hex(0xB23A12)), (3f, lava), (1f, Rgba.Hex(0xFFD07A))];
                // Widest and darkest first, each along the whole stream before the next, so a
                // later segment's dark rim does not cut across the bright core.
                foreach ((float width, Rgba color) in strokes)
                {
                    for (int i = 2; i < points.Length; i += 2)
                    {
                        c.Line(points[i - 2], points[i - 1], points[i], points[i + 1], width, color);
                    }
                }

                Speckle(c, rng, 60, Rgba.Hex(0x1E1719), 1.3f);
                break;
        }

        SoftEdge(c, 5);
        return c;
    }

    /// <summary>
    /// Takes three random numbers per speck: x, y, then a radius 0.7 to 1.3 times the given one.
    /// Centres keep 4 pixels away from the border.
    /// </summary>
    private static void Speckle(Canvas c, ArtRandom rng, int count, Rgba color, float radius)
    {
        for (int i = 0; i < count; i++)
        {
            c.FillCircle(rng.Range(4f, W - 4f), rng.Range(4f, H - 4f), radius * rng.Range(0.7f, 1.3f), color);
        }
    }

    private static void Path(Canvas c, Rgba color, float width)
    {
        // A winding path from the left edge to the right edge through the middle, where the game's roads meet.
        // Edge first, then the fill over all of it, so the joints of the segments do not show.
        for (int pass = 0; pass < 2; pass++)
        {
            float prevX = 0, prevY = H / 2f;
            for (int i = 1; i <= 28; i++)
            {
                // 28 steps over 224 pixels make each segment 8 pixels wide.
                float x = W * i / 28f;
                // Swings about 13 pixels around the middle row, 80. At i = 28 the angle is 12.6,
                // almost exactly two full waves, so the path leaves at nearly the height where it
                // came in.
                float y = (H / 2f) + (MathF.Sin(i * 0.45f) * (H / 12f));
                c.Line(prevX, prevY, x, y, pass == 0 ? width + 2 : width, pass == 0 ? color.Shade(0.82f) : color);
                prevX = x;
                prevY = y;
            }
        }
    }

    /// <summary>
    /// Has to run last so that details near the border fade along with the base.
    /// </summary>
    private static void SoftEdge(Canvas c, int band)
    {
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                int d = Math.Min(Math.Min(x, c.Width - 1 - x), Math.Min(y, c.Height - 1 - y));
                if (d < band)
                {
                    Rgba p = c.Get(x, y);
                    // With a band of 5, opaque pixels get alpha 42 on the outermost row (255 * 1 /
                    // 6) and 212 on the fifth (255 * 5 / 6); from the sixth inwards they are
                    // untouched.
                    c.Set(x, y, p.WithAlpha((byte)(p.A * (d + 1) / (band + 1))));
                }
            }
        }
    }
}
