using System;
using System.Buffers.Binary;
using StbImageSharp;

namespace Orv.Engine.Assets;

// PNG to RGBA32 through StbImageSharp. The decoder keeps its failure text in a process-wide static,
// so decodes are serialised: concurrent workers would otherwise report each other's errors.
internal static class PngDecoder
{
    // Larger textures than any device of the game uploads; the bound stops a tiny crafted header
    // from making the decoder allocate gigabytes.
    public const int MaxSide = 8192;

    private static readonly object s_gate = new();

    public static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryDecode(ReadOnlySpan<byte> png, out int width, out int height, out byte[] pixels, out string error)
    {
        width = 0;
        height = 0;
        pixels = [];
        if (!TryReadHeader(png, out int w, out int h, out error))
        {
            return false;
        }

        byte[] copy = png.ToArray();
        ImageResult image;
        try
        {
            lock (s_gate)
            {
                image = ImageResult.FromMemory(copy, ColorComponents.RedGreenBlueAlpha);
            }
        }
        catch (InvalidOperationException e)
        {
            error = $"the PNG data does not decode: {e.Message}";
            return false;
        }

        if (image.Width != w || image.Height != h || image.Data is null || image.Data.Length != w * h * 4)
        {
            error = $"the PNG decoded to {image.Width}x{image.Height}, its header says {w}x{h}";
            return false;
        }

        width = w;
        height = h;
        pixels = image.Data;
        return true;
    }

    private static bool TryReadHeader(ReadOnlySpan<byte> png, out int width, out int height, out string error)
    {
        width = 0;
        height = 0;
        error = string.Empty;

        // Signature (8), IHDR length (4), "IHDR" (4), width (4), height (4): big-endian, as PNG is.
        if (png.Length < 24 || !png.Slice(0, 8).SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            error = $"the data ({png.Length} bytes) is not a PNG image";
            return false;
        }

        uint w = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(16));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(20));
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide)
        {
            error = $"the PNG is {w}x{h}; each side must be 1..{MaxSide}";
            return false;
        }

        width = (int)w;
        height = (int)h;
        return true;
    }
}
