using System;
using Orv.Engine.Objects;

namespace Orv.Engine.Assets;

/// <summary>An RGBA32 image decoded from PNG; the PNG bytes are kept for upload to the GPU.</summary>
/// <remarks>Create and use on the main thread. Destroying it drops no memory by itself; it marks the texture gone.</remarks>
public sealed class Texture2D : EngineObject
{
    /// <summary>Creates a texture from decoded pixels.</summary>
    /// <param name="name">The object name.</param>
    /// <param name="width">Width in pixels, at least 1.</param>
    /// <param name="height">Height in pixels, at least 1.</param>
    /// <param name="pixels">RGBA32 pixels, row 0 at the top, <paramref name="width"/> × <paramref name="height"/> × 4 bytes; kept, not copied.</param>
    /// <param name="pngBytes">The PNG the pixels came from, or null when there is none.</param>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> or <paramref name="pixels"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A side is less than 1, or <paramref name="pixels"/> has the wrong length.</exception>
    public Texture2D(string name, int width, int height, byte[] pixels, byte[]? pngBytes = null)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if ((long)width * height * 4 != pixels.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(pixels), $"{pixels.Length} bytes are not {width}x{height} RGBA32 pixels");
        }

        this.Width = width;
        this.Height = height;
        this.Pixels = pixels;
        this.PngBytes = pngBytes;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA32 pixels, row 0 at the top, 4 bytes per pixel.</summary>
    public byte[] Pixels { get; }

    /// <summary>The PNG file the texture was decoded from, or null for a texture made from pixels alone.</summary>
    public byte[]? PngBytes { get; }

    /// <summary>Pixel and PNG bytes held.</summary>
    public override long SizeBytes => Pixels.LongLength + (PngBytes?.LongLength ?? 0);

    /// <summary>Decodes a PNG image into a new texture (StbImageSharp; works without a window or GPU).</summary>
    /// <param name="name">The object name.</param>
    /// <param name="png">The PNG file's bytes.</param>
    /// <returns>The texture, keeping a copy of <paramref name="png"/> in <see cref="PngBytes"/>.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="png"/> is not a PNG image that decodes, or a side exceeds 8192 pixels.</exception>
    /// <remarks>Thread-safe (decodes are serialised), but the returned object should be handed to the main thread before use.</remarks>
    public static Texture2D DecodePng(string name, ReadOnlySpan<byte> png)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!PngDecoder.TryDecode(png, out int w, out int h, out byte[] pixels, out string error))
        {
            throw new ArgumentException($"texture \"{name}\": {error}", nameof(png));
        }

        return new Texture2D(name, w, h, pixels, png.ToArray());
    }

    /// <summary>The RGBA colour of one pixel.</summary>
    /// <param name="x">Column, 0 at the left.</param>
    /// <param name="y">Row, 0 at the top.</param>
    /// <returns>The pixel's colour.</returns>
    /// <exception cref="ArgumentOutOfRangeException">The position is outside the image.</exception>
    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {Width}x{Height} texture \"{Name}\"");
        }

        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
