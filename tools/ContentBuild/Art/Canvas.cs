/*
 * Keeps a picture as one byte buffer that the painters draw into shape by shape and finally turn
 * into a PNG. The shape methods clip a bounding box to the picture, work out a coverage per pixel
 * and hand it to Blend, so a later shape lies over an earlier one. Set, Fill and ClearRect
 * overwrite pixels instead of blending. Coordinates are in pixels with y growing downwards, and
 * pixel (x, y) spans x to x + 1, which puts its centre at + 0.5.
 */
using System;
using System.IO;
using StbImageWriteSharp;

namespace Orv.ContentBuild.Art;

/// <summary>
/// An RGBA picture with the few anti-aliased primitives the generated art needs. Coverage comes from distances or
/// 4x4 sub-samples, never from platform drawing libraries, so the bytes are the same on every machine.
/// </summary>
internal sealed class Canvas
{
    /// <summary>
    /// Row by row from the top, four bytes per pixel in the order R, G, B, A. Colour is not
    /// multiplied by alpha. A new array is all zero, so a fresh canvas is fully transparent.
    /// </summary>
    private readonly byte[] _pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Has no bounds check of its own: x must lie in 0..Width - 1, because an x equal to Width
    /// would address the first pixel of the next row.
    /// </summary>
    public Rgba Get(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return new Rgba(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>
    /// Replaces all four channels, alpha included, under the same range rule as Get.
    /// </summary>
    public void Set(int x, int y, Rgba c)
    {
        int i = ((y * Width) + x) * 4;
        _pixels[i] = c.R;
        _pixels[i + 1] = c.G;
        _pixels[i + 2] = c.B;
        _pixels[i + 3] = c.A;
    }

    /// <summary>Source-over blend of <paramref name="c"/> at <paramref name="coverage"/> (0..1).</summary>
    public void Blend(int x, int y, Rgba c, float coverage = 1f)
    {
        // Casting to uint turns a negative coordinate into a huge number, so one comparison
        // rejects both sides. Shapes may therefore hang over the edge of the canvas.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0f)
        {
            return;
        }

        float sa = c.A / 255f * Math.Min(coverage, 1f);
        int i = ((y * Width) + x) * 4;
        float da = _pixels[i + 3] / 255f;
        // The alpha left after covering: half-covered white over opaque black has sa 0.5 and da 1,
        // so oa is 1 and each colour channel becomes 127.5, rounded to 128.
        float oa = sa + (da * (1f - sa));
        // Both the source and the pixel are fully transparent here; going on would divide by zero.
        if (oa <= 0f)
        {
            return;
        }

        for (int k = 0; k < 3; k++)
        {
            float s = k == 0 ? c.R : k == 1 ? c.G : c.B;
            float d = _pixels[i + k];
            // Dividing by oa takes the alpha weight back out of the colour. On an empty pixel the
            // result is the source colour itself, and the coverage goes into alpha alone, so soft
            // edges get no dark fringe.
            _pixels[i + k] = (byte)Math.Clamp((int)MathF.Round(((s * sa) + (d * da * (1f - sa))) / oa), 0, 255);
        }

        _pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(oa * 255f), 0, 255);
    }

    public void Fill(Rgba c)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Set(x, y, c);
            }
        }
    }

    /// <summary>
    /// Erases by overwriting with the default colour. Blend could not do this, since a transparent
    /// source leaves the pixel as it was.
    /// </summary>
    public void ClearRect(int x, int y, int w, int h)
    {
        for (int py = Math.Max(0, y); py < Math.Min(Height, y + h); py++)
        {
            for (int px = Math.Max(0, x); px < Math.Min(Width, x + w); px++)
            {
                Set(px, py, default);
            }
        }
    }

    /// <summary>
    /// Edges may fall between pixels: coverage is the covered width times the covered height. With
    /// x = 10.25 and w = 1.5, pixels 10 and 11 each get 0.75 across.
    /// </summary>
    public void FillRect(float x, float y, float w, float h, Rgba c)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(x));
        int y0 = Math.Max(0, (int)MathF.Floor(y));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(x + w));
        int y1 = Math.Min(Height, (int)MathF.Ceiling(y + h));
        for (int py = y0; py < y1; py++)
        {
            float cy = Overlap(py, y, y + h);
            for (int px = x0; px < x1; px++)
            {
                Blend(px, py, c, cy * Overlap(px, x, x + w));
            }
        }
    }

    /// <summary>
    /// Both radii must be above zero, as they are divisors.
    /// </summary>
    public void FillEllipse(float cx, float cy, float rx, float ry, Rgba c)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(cx - rx - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(cx + rx + 1));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - ry - 1));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + ry + 1));
        float r = Math.Min(rx, ry);
        for (int py = y0; py <= y1; py++)
        {
            for (int px = x0; px <= x1; px++)
            {
                float dx = (px + 0.5f - cx) / rx;
                float dy = (py + 0.5f - cy) / ry;
                // Roughly the distance in pixels from the outline, negative inside. It is exact
                // for circles and an approximation for stretched ellipses, where the smaller
                // radius sets the scale.
                float d = (MathF.Sqrt((dx * dx) + (dy * dy)) - 1f) * r;
                // Gives a one-pixel soft edge: a centre right on the outline gets 0.5, and one
                // 0.25 pixels outside gets 0.25.
                Blend(px, py, c, Math.Clamp(0.5f - d, 0f, 1f));
            }
        }
    }

    public void FillCircle(float cx, float cy, float r, Rgba c) => FillEllipse(cx, cy, r, r, c);

    /// <summary>A thick line with round caps.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, Rgba c)
    {
        float half = thickness / 2f;
        int minX = Math.Max(0, (int)MathF.Floor(Math.Min(x0, x1) - half - 1));
        int maxX = Math.Min(Width - 1, (int)MathF.Ceiling(Math.Max(x0, x1) + half + 1));
        int minY = Math.Max(0, (int)MathF.Floor(Math.Min(y0, y1) - half - 1));
        int maxY = Math.Min(Height - 1, (int)MathF.Ceiling(Math.Max(y0, y1) + half + 1));
        float vx = x1 - x0;
        float vy = y1 - y0;
        // The floor avoids a division by zero when both ends coincide; the line then becomes a
        // round dot.
        float len2 = Math.Max((vx * vx) + (vy * vy), 1e-6f);
        for (int py = minY; py <= maxY; py++)
        {
            for (int px = minX; px <= maxX; px++)
            {
                float qx = px + 0.5f - x0;
                float qy = py + 0.5f - y0;
                // Position of the nearest point on the segment, 0 at the start and 1 at the end.
                // The clamp makes pixels beyond an end measure to that end point, which forms the
                // round caps.
                float t = Math.Clamp(((qx * vx) + (qy * vy)) / len2, 0f, 1f);
                float dx = qx - (t * vx);
                float dy = qy - (t * vy);
                float d = MathF.Sqrt((dx * dx) + (dy * dy)) - half;
                Blend(px, py, c, Math.Clamp(0.5f - d, 0f, 1f));
            }
        }
    }

    /// <summary>A filled polygon (even-odd rule), 4x4 sub-samples per pixel.</summary>
    public void FillPolygon(ReadOnlySpan<float> xy, Rgba c)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < xy.Length; i += 2)
        {
            minX = Math.Min(minX, xy[i]);
            maxX = Math.Max(maxX, xy[i]);
            minY = Math.Min(minY, xy[i + 1]);
            maxY = Math.Max(maxY, xy[i + 1]);
        }

        int x0 = Math.Max(0, (int)MathF.Floor(minX));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        for (int py = y0; py <= y1; py++)
        {
            for (int px = x0; px <= x1; px++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        if (Contains(xy, px + ((sx + 0.5f) / 4f), py + ((sy + 0.5f) / 4f)))
                        {
                            inside++;
                        }
                    }
                }

                // Sixteen samples give coverage in steps of 1/16; 8 samples inside mean 0.5.
                Blend(px, py, c, inside / 16f);
            }
        }
    }

    /// <summary>Scales every pixel's brightness by its own factor in [1 - amount, 1 + amount].</summary>
    public void Grain(ArtRandom rng, float amount)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Rgba p = Get(x, y);
                // Transparent pixels use up no random number, so the sequence depends on which
                // pixels have been painted before.
                if (p.A == 0)
                {
                    continue;
                }

                Set(x, y, p.Shade(1f + rng.Range(-amount, amount)));
            }
        }
    }

    public byte[] EncodePng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(_pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Length shared by the pixel's span and from..to. Spans that do not meet give a negative
    /// number, which the clamp turns into 0.
    /// </summary>
    private static float Overlap(int pixel, float from, float to) =>
        Math.Clamp(Math.Min(pixel + 1f, to) - Math.Max(pixel, from), 0f, 1f);

    private static bool Contains(ReadOnlySpan<float> xy, float x, float y)
    {
        bool inside = false;
        int n = xy.Length / 2;
        // j trails i by one and starts at the last point, so the closing edge is tested too.
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = xy[2 * i], yi = xy[(2 * i) + 1], xj = xy[2 * j], yj = xy[(2 * j) + 1];
            // Counts edges crossed by a ray going right from the point. Treating one end of the
            // edge as open counts a shared corner once, and it skips horizontal edges, so yj - yi
            // is not zero in the division.
            if ((yi > y) != (yj > y) && x < ((xj - xi) * (y - yi) / (yj - yi)) + xi)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
