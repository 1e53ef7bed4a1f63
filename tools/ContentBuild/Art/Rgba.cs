/*
 * Holds an 8-bit RGBA colour whose arithmetic is done in float and brought back to bytes by one
 * shared rounding and clamping helper.
 */
using System;

namespace Orv.ContentBuild.Art;

/// <summary>A colour of the art code: 8-bit channels, straight alpha.</summary>
internal readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public Rgba Shade(float factor) => new(Clamp(R * factor), Clamp(G * factor), Clamp(B * factor), A);

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// A t outside 0 to 1 extrapolates past a or b until each channel stops at 0 or 255.
    /// </summary>
    public static Rgba Mix(Rgba a, Rgba b, float t) => new(
        Clamp(a.R + ((b.R - a.R) * t)),
        Clamp(a.G + ((b.G - a.G) * t)),
        Clamp(a.B + ((b.B - a.B) * t)),
        Clamp(a.A + ((b.A - a.A) * t)));

    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
