/*
 * Draws two sheets of small prop pictures from plain shapes, with one static painter call per
 * cell. Props and Rocks each create a Canvas and run an array of painters, giving each the
 * top-left corner of the cell its array index selects. A painter places shapes at fixed offsets
 * from that corner, back to front, so a later call covers an earlier one. Painters receive the
 * whole sheet, so their own offsets are what keeps a picture inside its cell. Props also shares
 * one random generator between the flowers and the tuft, which makes their call order part of the
 * result.
 */
using System;

namespace Orv.ContentBuild.Art;

/// <summary>Sprite sheets of small props: 48-pixel cells, 8 to a row, the object standing on the cell's bottom edge.</summary>
internal static class PropPainter
{
    /// <summary>
    /// The painters use literal offsets made for a cell of 48, with 24 as the middle, so another
    /// value here would move the cells without scaling the drawings.
    /// </summary>
    private const int C = ArtGenerator.PropCell;
    private static readonly Rgba s_shadow = new(0, 0, 0, 70);
    private static readonly Rgba s_outline = new(30, 24, 20, 255);

    // Cell order is the manifest's grid order: tree pine bush rock flowers_red flowers_yellow stump sign /
    // fence crate barrel lamp mushroom tuft log well.
    public static Canvas Props()
    {
        // Two rows of 8 give 16 cells, one for each painter below; a 17th would start at y = 96,
        // just under the 384 x 96 sheet.
        var sheet = new Canvas(C * 8, C * 2);
        // The fixed seed repeats the same picture on each run. The red flowers make 12 Range
        // calls, the yellow ones the next 12 and the tuft 18 more, so a change in one alters those
        // that follow.
        var rng = new ArtRandom(77);
        // The position in the array decides the cell, so a painter added in the middle would shift
        // the later ones to other grid indexes. The lambdas fit painters with extra parameters to
        // the common signature.
        Action<Canvas, float, float>[] painters =
        [
            Tree, Pine, Bush, Rock, (c, x, y) => Flowers(c, x, y, Rgba.Hex(0xE04848), rng),
            (c, x, y) => Flowers(c, x, y, Rgba.Hex(0xF0C830), rng), Stump, Sign,
            Fence, Crate, Barrel, Lamp, Mushroom, (c, x, y) => Tuft(c, x, y, rng), Log, Well,
        ];
        for (int i = 0; i < painters.Length; i++)
        {
            // Integer division drops the remainder before the multiplication: index 13, the tuft,
            // gives column 5 and row 1, so its corner is (240, 48).
            painters[i](sheet, (i % 8) * C, (i / 8) * C);
        }

        return sheet;
    }

    // boulder cactus snowpine ice crystal lavarock bones snowman
    public static Canvas Rocks()
    {
        var sheet = new Canvas(C * 8, C);
        Action<Canvas, float, float>[] painters = [Boulder, Cactus, SnowPine, Ice, Crystal, LavaRock, Bones, Snowman];
        for (int i = 0; i < painters.Length; i++)
        {
            painters[i](sheet, i * C, 0);
        }

        return sheet;
    }

    /// <summary>
    /// The parameter w is half the shadow's width and must stay within 24 to fit the cell. Centred
    /// at y + 44 with a half-height of 4, the shadow ends on the bottom edge. Call this before
    /// drawing the object, or the shadow lies on top of it.
    /// </summary>
    private static void Ground(Canvas c, float x, float y, float w) => c.FillEllipse(x + 24, y + 44, w, 4, s_shadow);

    private static void Tree(Canvas c, float x, float y)
    {
        Ground(c, x, y, 14);
        c.FillRect(x + 21, y + 28, 6, 16, Rgba.Hex(0x6B4226));
        c.FillRect(x + 21, y + 28, 2, 16, Rgba.Hex(0x8A5A36));
        // This circle reaches down to y + 35 and hides the trunk's top, which starts at y + 28, so
        // the trunk has to come first.
        c.FillCircle(x + 24, y + 20, 15, Rgba.Hex(0x1F6B2A));
        c.FillCircle(x + 17, y + 22, 9, Rgba.Hex(0x2E8B3A));
        c.FillCircle(x + 30, y + 18, 10, Rgba.Hex(0x2E8B3A));
        c.FillCircle(x + 22, y + 13, 7, Rgba.Hex(0x49A957));
        c.FillCircle(x + 20, y + 11, 3, Rgba.Hex(0x7BCB70));
    }

    private static void Pine(Canvas c, float x, float y)
    {
        Ground(c, x, y, 11);
        c.FillRect(x + 22, y + 36, 4, 8, Rgba.Hex(0x5A3A22));
        Rgba dark = Rgba.Hex(0x1A5230), mid = Rgba.Hex(0x23703E);
        // Corners are listed as alternating x and y. The three triangles share the tip at (24, 2),
        // and each is shorter and lighter than the one before, so it must be drawn later to show.
        c.FillPolygon([x + 24, y + 2, x + 38, y + 38, x + 10, y + 38], dark);
        c.FillPolygon([x + 24, y + 2, x + 33, y + 26, x + 15, y + 26], mid);
        c.FillPolygon([x + 24, y + 2, x + 29, y + 14, x + 19, y + 14], Rgba.Hex(0x3C9A58));
    }

    private static void Bush(Canvas c, float x, float y)
    {
        Ground(c, x, y, 16);
        c.FillCircle(x + 16, y + 34, 10, Rgba.Hex(0x2B7A34));
        c.FillCircle(x + 32, y + 34, 10, Rgba.Hex(0x2B7A34));
        c.FillCircle(x + 24, y + 28, 12, Rgba.Hex(0x3A9444));
        c.FillCircle(x + 20, y + 24, 4, Rgba.Hex(0x69BE63));
        c.FillCircle(x + 30, y + 30, 2, Rgba.Hex(0xD94A5A));
        c.FillCircle(x + 15, y + 33, 2, Rgba.Hex(0xD94A5A));
    }

    private static void Rock(Canvas c, float x, float y)
    {
        Ground(c, x, y, 15);
        c.FillPolygon([x + 8, y + 44, x + 12, y + 26, x + 24, y + 18, x + 37, y + 24, x + 41, y + 44], Rgba.Hex(0x6E7178));
        c.FillPolygon([x + 13, y + 28, x + 24, y + 20, x + 34, y + 25, x + 24, y + 30], Rgba.Hex(0x9A9EA6));
        c.Line(x + 20, y + 36, x + 28, y + 32, 1.5f, Rgba.Hex(0x4E5158));
    }

    private static void Flowers(Canvas c, float x, float y, Rgba petal, ArtRandom rng)
    {
        for (int i = 0; i < 6; i++)
        {
            // Petals reach 4.6 pixels from the centre (2.6 + 2), so a centre between 8 and 40
            // keeps them inside the cell. From the lowest centre, 42, the stem ends at 48, the
            // bottom edge.
            float fx = x + rng.Range(8f, 40f);
            float fy = y + rng.Range(22f, 42f);
            c.Line(fx, fy, fx, fy + 6, 1.5f, Rgba.Hex(0x2F7D32));
            for (int k = 0; k < 5; k++)
            {
                // Five petals stand 72 degrees apart; k = 1 puts one about 0.8 right of and 2.5
                // below the centre.
                float a = k * MathF.PI * 2 / 5;
                c.FillCircle(fx + (MathF.Cos(a) * 2.6f), fy + (MathF.Sin(a) * 2.6f), 2f, petal);
            }

            // Petals begin 0.6 pixels from the centre, so this disc closes the gap and must come
            // after them.
            c.FillCircle(fx, fy, 1.4f, Rgba.Hex(0xFFF2A0));
        }
    }

    private static void Stump(Canvas c, float x, float y)
    {
        Ground(c, x, y, 13);
        c.FillRect(x + 13, y + 30, 22, 13, Rgba.Hex(0x6B4226));
        c.FillEllipse(x + 24, y + 30, 11, 5, Rgba.Hex(0xC79A5B));
        c.FillEllipse(x + 24, y + 30, 6, 2.5f, Rgba.Hex(0xA97B43));
    }

    private static void Sign(Canvas c, float x, float y)
    {
        Ground(c, x, y, 10);
        c.FillRect(x + 22, y + 22, 4, 22, Rgba.Hex(0x6B4226));
        // The border is a larger rectangle painted first: the board on top is one pixel smaller on
        // each side.
        c.FillRect(x + 6, y + 8, 36, 18, s_outline);
        c.FillRect(x + 7, y + 9, 34, 16, Rgba.Hex(0xC08A4A));
        c.FillRect(x + 7, y + 9, 34, 4, Rgba.Hex(0xD9A766));
        for (int i = 0; i < 3; i++)
        {
            c.Line(x + 11, y + 15 + (i * 3.5f), x + 37 - (i * 6), y + 15 + (i * 3.5f), 1.2f, Rgba.Hex(0x5A3A1E));
        }
    }

    private static void Fence(Canvas c, float x, float y)
    {
        Ground(c, x, y, 20);
        for (int i = 0; i < 3; i++)
        {
            // Posts start at x + 5, 22 and 39, the last ending at 44. The rails follow the loop so
            // that they run in front.
            c.FillRect(x + 5 + (i * 17), y + 22, 5, 22, Rgba.Hex(0x8A5A36));
            c.FillPolygon([x + 5 + (i * 17), y + 22, x + 7.5f + (i * 17), y + 18, x + 10 + (i * 17), y + 22], Rgba.Hex(0x8A5A36));
        }

        c.FillRect(x + 2, y + 27, 44, 4, Rgba.Hex(0xA87446));
        c.FillRect(x + 2, y + 36, 44, 4, Rgba.Hex(0xA87446));
    }

    private static void Crate(Canvas c, float x, float y)
    {
        Ground(c, x, y, 15);
        c.FillRect(x + 10, y + 18, 28, 26, Rgba.Hex(0x7A5230));
        // Leaves a 2-pixel frame of the darker rectangle visible; the diagonal braces use the
        // frame's colour to look joined to it.
        c.FillRect(x + 12, y + 20, 24, 22, Rgba.Hex(0xB98550));
        c.Line(x + 13, y + 21, x + 35, y + 41, 3, Rgba.Hex(0x7A5230));
        c.Line(x + 35, y + 21, x + 13, y + 41, 3, Rgba.Hex(0x7A5230));
    }

    private static void Barrel(Canvas c, float x, float y)
    {
        Ground(c, x, y, 12);
        c.FillEllipse(x + 24, y + 31, 12, 14, Rgba.Hex(0x8B5A2B));
        c.FillRect(x + 12, y + 23, 24, 3, Rgba.Hex(0x55585E));
        c.FillRect(x + 12, y + 36, 24, 3, Rgba.Hex(0x55585E));
        c.FillEllipse(x + 24, y + 18, 9, 3, Rgba.Hex(0xA8743E));
    }

    private static void Lamp(Canvas c, float x, float y)
    {
        Ground(c, x, y, 8);
        // The translucent glow goes first so that the housing covers its middle and only a halo
        // remains around it.
        c.FillCircle(x + 24, y + 10, 9, new Rgba(255, 230, 140, 70));
        c.FillRect(x + 23, y + 14, 3, 30, Rgba.Hex(0x3A3D44));
        c.FillRect(x + 19, y + 6, 11, 10, Rgba.Hex(0x3A3D44));
        c.FillRect(x + 21, y + 8, 7, 6, Rgba.Hex(0xFFE38A));
    }

    private static void Mushroom(Canvas c, float x, float y)
    {
        Ground(c, x, y, 10);
        c.FillRect(x + 20, y + 30, 8, 13, Rgba.Hex(0xF1E4C8));
        c.FillEllipse(x + 24, y + 29, 14, 9, Rgba.Hex(0xC9302C));
        c.FillCircle(x + 19, y + 26, 2.5f, Rgba.Hex(0xFFFFFF));
        c.FillCircle(x + 28, y + 24, 2f, Rgba.Hex(0xFFFFFF));
        c.FillCircle(x + 31, y + 30, 1.6f, Rgba.Hex(0xFFFFFF));
    }

    private static void Tuft(Canvas c, float x, float y, ArtRandom rng)
    {
        for (int i = 0; i < 9; i++)
        {
            float bx = x + 14 + (i * 2.5f);
            // Roots run from x + 14 to x + 34, and a sway of up to 5 keeps the tips between 9 and
            // 39. The sway is drawn before the height; swapping the two calls would change the
            // picture.
            c.Line(bx, y + 43, bx + rng.Range(-5f, 5f), y + rng.Range(26f, 36f), 2, Rgba.Hex(i % 2 == 0 ? 0x3C9A44u : 0x5DB85Au));
        }
    }

    private static void Log(Canvas c, float x, float y)
    {
        Ground(c, x, y, 19);
        c.FillRect(x + 6, y + 30, 34, 12, Rgba.Hex(0x6B4226));
        c.FillRect(x + 6, y + 31, 34, 3, Rgba.Hex(0x8A5A36));
        // The cut end spans y + 30 to y + 42, the same as the trunk, and covers its square right
        // edge.
        c.FillEllipse(x + 40, y + 36, 4, 6, Rgba.Hex(0xC79A5B));
    }

    private static void Well(Canvas c, float x, float y)
    {
        Ground(c, x, y, 18);
        c.FillEllipse(x + 24, y + 36, 17, 8, Rgba.Hex(0x7D8087));
        // The water sits 2 pixels higher than the stone ellipse, leaving a rim of 1 pixel behind
        // and 5 in front, which gives the well its depth.
        c.FillEllipse(x + 24, y + 34, 13, 5, Rgba.Hex(0x24446A));
        c.FillRect(x + 8, y + 10, 3, 26, Rgba.Hex(0x6B4226));
        c.FillRect(x + 37, y + 10, 3, 26, Rgba.Hex(0x6B4226));
        c.FillPolygon([x + 4, y + 12, x + 24, y + 2, x + 44, y + 12], Rgba.Hex(0xA33B2A));
    }

    private static void Boulder(Canvas c, float x, float y)
    {
        Ground(c, x, y, 18);
        c.FillEllipse(x + 24, y + 32, 18, 13, Rgba.Hex(0x8C6E52));
        c.FillEllipse(x + 20, y + 27, 9, 5, Rgba.Hex(0xB08F6C));
    }

    private static void Cactus(Canvas c, float x, float y)
    {
        Ground(c, x, y, 9);
        Rgba g = Rgba.Hex(0x3F8F45), l = Rgba.Hex(0x67B867);
        c.Line(x + 24, y + 43, x + 24, y + 10, 9, g);
        c.Line(x + 24, y + 30, x + 13, y + 30, 6, g);
        // Each arm is two strokes that share a corner point, here (13, 30), so both must move
        // together.
        c.Line(x + 13, y + 30, x + 13, y + 19, 6, g);
        c.Line(x + 24, y + 24, x + 35, y + 24, 6, g);
        c.Line(x + 35, y + 24, x + 35, y + 15, 6, g);
        c.Line(x + 22, y + 40, x + 22, y + 12, 2, l);
        c.FillCircle(x + 24, y + 9, 2.5f, Rgba.Hex(0xF07AA0));
    }

    private static void SnowPine(Canvas c, float x, float y)
    {
        // Pine also paints the shadow. The snow must follow it, and its outer corners at y + 26
        // and y + 38 repeat those of Pine's triangles, so a change of shape there has to be made
        // here too.
        Pine(c, x, y);
        Rgba snow = Rgba.Hex(0xF4F8FF);
        c.FillPolygon([x + 24, y + 2, x + 28, y + 11, x + 20, y + 11], snow);
        c.FillPolygon([x + 15, y + 26, x + 24, y + 21, x + 33, y + 26, x + 24, y + 24], snow);
        c.FillPolygon([x + 10, y + 38, x + 24, y + 32, x + 38, y + 38, x + 24, y + 35], snow);
    }

    private static void Ice(Canvas c, float x, float y)
    {
        Ground(c, x, y, 16);
        c.FillPolygon([x + 8, y + 44, x + 14, y + 22, x + 22, y + 30, x + 28, y + 12, x + 40, y + 44], new Rgba(170, 220, 250, 235));
        c.FillPolygon([x + 26, y + 18, x + 28, y + 12, x + 34, y + 30], new Rgba(240, 250, 255, 200));
    }

    private static void Crystal(Canvas c, float x, float y)
    {
        Ground(c, x, y, 12);
        c.FillPolygon([x + 24, y + 6, x + 31, y + 20, x + 27, y + 44, x + 19, y + 44, x + 17, y + 20], Rgba.Hex(0x9B59D0));
        // Reuses the tip and right shoulder of the main shape, so this lighter facet covers only
        // its right side.
        c.FillPolygon([x + 24, y + 6, x + 31, y + 20, x + 24, y + 44], Rgba.Hex(0xC58AF0));
        c.FillPolygon([x + 12, y + 28, x + 16, y + 24, x + 19, y + 44, x + 13, y + 44], Rgba.Hex(0x7B3FB0));
    }

    private static void LavaRock(Canvas c, float x, float y)
    {
        Ground(c, x, y, 16);
        c.FillPolygon([x + 8, y + 44, x + 14, y + 24, x + 26, y + 16, x + 38, y + 26, x + 41, y + 44], Rgba.Hex(0x2E2628));
        c.Line(x + 16, y + 40, x + 24, y + 28, 2.5f, Rgba.Hex(0xFF7A1C));
        c.Line(x + 24, y + 28, x + 33, y + 36, 2, Rgba.Hex(0xFFB347));
    }

    private static void Bones(Canvas c, float x, float y)
    {
        Rgba b = Rgba.Hex(0xEFE6D2);
        c.Line(x + 10, y + 38, x + 36, y + 32, 3, b);
        // Discs wider than the 3-pixel line form the knobs at its two ends, so they use the line's
        // end points.
        c.FillCircle(x + 10, y + 38, 3, b);
        c.FillCircle(x + 36, y + 32, 3, b);
        c.FillCircle(x + 30, y + 40, 6, b);
        c.FillCircle(x + 28, y + 39, 1.5f, s_outline);
        c.FillCircle(x + 32, y + 39, 1.5f, s_outline);
    }

    private static void Snowman(Canvas c, float x, float y)
    {
        Ground(c, x, y, 12);
        Rgba s = Rgba.Hex(0xF8FBFF);
        c.FillCircle(x + 24, y + 35, 10, s);
        // The head's lower edge at y + 27 overlaps the body's top at y + 25, so the two balls join
        // without a gap.
        c.FillCircle(x + 24, y + 20, 7, s);
        c.FillCircle(x + 22, y + 19, 1.2f, s_outline);
        c.FillCircle(x + 26, y + 19, 1.2f, s_outline);
        c.FillPolygon([x + 24, y + 21, x + 30, y + 22, x + 24, y + 23], Rgba.Hex(0xF08A24));
        c.FillRect(x + 18, y + 9, 12, 4, s_outline);
        c.FillRect(x + 20, y + 3, 8, 7, s_outline);
        c.Line(x + 14, y + 33, x + 6, y + 26, 1.5f, Rgba.Hex(0x6B4226));
    }
}
