using System;
using System.Buffers.Binary;
using Orv.Engine.Bundles;
using StbImageSharp;

namespace Orv.Engine.Assets;

// PNG to RGBA32 through StbImageSharp. The decoder keeps its failure text in a process-wide static,
// so decodes are serialised: concurrent workers would otherwise report each other's errors.
internal static class PngDecoder
{
    // Larger textures than any device of the game uploads; the bound stops a tiny crafted header
    // from making the decoder allocate gigabytes.
    public const int MaxSide = 8192;

    // The decoded RGBA32 image of the largest texture allowed (256 MiB).
    public const long MaxPixelBytes = (long)MaxSide * MaxSide * 4;

    // Deflate emits at most 258 bytes per 2-bit match code, about 1032:1; zlib adds its 2-byte header and 4-byte
    // checksum. Image data shorter than this bound allows cannot hold the image its header announces.
    private const int MaxDeflateRatio = 1032;
    private const int ZlibOverhead = 6;

    private static readonly object s_gate = new();

    public static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryDecode(ReadOnlySpan<byte> png, out int width, out int height, out byte[] pixels, out string error)
    {
        width = 0;
        height = 0;
        pixels = [];

        // Checked on the span first, so a refused image is never copied.
        if (!TryCheckStructure(png, out _, out _, out error))
        {
            return false;
        }

        return TryDecode(png.ToArray(), out width, out height, out pixels, out error);
    }

    // The array is handed to the decoder as it is (callers that keep the PNG keep this same array).
    public static bool TryDecode(byte[] png, out int width, out int height, out byte[] pixels, out string error)
    {
        width = 0;
        height = 0;
        pixels = [];
        if (!TryCheckStructure(png, out int w, out int h, out error))
        {
            return false;
        }

        ImageResult image;
        try
        {
            lock (s_gate)
            {
                image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            }
        }
        catch (Exception e) when (!Faults.IsProcessFailure(e))
        {
            // Whatever the decoder throws on these bytes is a fault of the bytes, not of the engine.
            error = $"the PNG data does not decode: {Faults.Describe(e)}";
            return false;
        }

        if (image is null || image.Width != w || image.Height != h || image.Data is null || image.Data.Length != (long)w * h * 4)
        {
            error = $"the PNG decoded to {image?.Width ?? 0}x{image?.Height ?? 0}, its header says {w}x{h}";
            return false;
        }

        width = w;
        height = h;
        pixels = image.Data;
        return true;
    }

    // Walks the chunks before the decoder sees them: the decoder trusts chunk lengths and the header's size, and
    // allocates what they claim. Each chunk must lie inside the data; the image must fit the texture limit; and its
    // image data must be long enough to inflate to the rows the header announces.
    private static bool TryCheckStructure(ReadOnlySpan<byte> png, out int width, out int height, out string error)
    {
        width = 0;
        height = 0;
        error = string.Empty;

        // Signature (8), IHDR length (4), "IHDR" (4), then the 13 bytes of IHDR: big-endian, as PNG is.
        if (png.Length < 8 + 12 + 13 || !png.Slice(0, 8).SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            error = $"the data ({png.Length} bytes) is not a PNG image";
            return false;
        }

        if (BinaryPrimitives.ReadUInt32BigEndian(png.Slice(8)) != 13)
        {
            error = $"the PNG header chunk is {BinaryPrimitives.ReadUInt32BigEndian(png.Slice(8))} bytes long, expected 13";
            return false;
        }

        uint w = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(16));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(20));
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide || (long)w * h * 4 > MaxPixelBytes)
        {
            error = $"the PNG is {w}x{h}; each side must be 1..{MaxSide} and the RGBA32 image at most {MaxPixelBytes} bytes";
            return false;
        }

        if (!TryBitsPerPixel(png[24], png[25], out int bitsPerPixel))
        {
            error = $"the PNG has bit depth {png[24]} with colour type {png[25]}, which is no valid combination";
            return false;
        }

        long imageData = 0;
        bool ended = false;
        int at = 8;
        while (at < png.Length)
        {
            if (png.Length - at < 12)
            {
                error = $"the PNG chunk at {at} is cut off: {png.Length - at} bytes left, a chunk takes at least 12";
                return false;
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(at));
            ReadOnlySpan<byte> type = png.Slice(at + 4, 4);
            if (length > (uint)(png.Length - at - 12))
            {
                error = $"the PNG chunk \"{TypeText(type)}\" at {at} claims {length} bytes, past the end of the {png.Length}-byte data";
                return false;
            }

            if (type.SequenceEqual("IDAT"u8))
            {
                imageData += length;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
                break;
            }

            at += 12 + (int)length;
        }

        if (!ended)
        {
            error = "the PNG ends without its IEND chunk";
            return false;
        }

        // Every row is at least its packed pixels (interlaced passes only add filter bytes).
        long rowBytes = ((long)w * bitsPerPixel + 7) / 8;
        long least = rowBytes * h;
        if ((imageData - ZlibOverhead) * MaxDeflateRatio < least)
        {
            error = $"the PNG's {imageData} bytes of image data cannot hold its {w}x{h} pixels ({least} bytes once inflated)";
            return false;
        }

        width = (int)w;
        height = (int)h;
        return true;
    }

    private static bool TryBitsPerPixel(byte depth, byte colourType, out int bits)
    {
        int channels = colourType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        bool depthFits = colourType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        bits = channels * depth;
        return channels != 0 && depthFits;
    }

    private static string TypeText(ReadOnlySpan<byte> type)
    {
        Span<char> text = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            text[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        }

        return new string(text);
    }
}
