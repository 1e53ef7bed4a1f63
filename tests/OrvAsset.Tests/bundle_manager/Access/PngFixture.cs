/*
 * Builds PNG files in memory. Solid fills an RGBA pixel buffer and hands it to Encode, which puts
 * a filter byte before each row, compresses the rows and writes the signature and three chunks;
 * WriteChunk frames each chunk and uses Crc for its checksum.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace OrvAsset.Tests.bundle_manager.Access;

/// <summary>Writes small RGBA PNG images for texture fixtures, so that no image file is checked in.</summary>
internal static class PngFixture
{
    /// <summary>A width x height image of one colour.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        byte[] rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = 255;
        }

        return Encode(width, height, rgba);
    }

    /// <summary>
    /// Expects rgba to hold width * height * 4 bytes, rows from top to bottom. A 2 x 2 image gives
    /// 2 * (1 + 8) = 18 bytes before compression.
    /// </summary>
    private static byte[] Encode(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // filter: none
            raw.Write(rgba, y * width * 4, width * 4);
        }

        var compressed = new MemoryStream();
        // The zlib stream must be closed before compressed is read, because closing writes the
        // last block and the checksum; leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }

        var png = new MemoryStream();
        // The fixed eight-byte PNG signature.
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: deflate compression, the standard filter method and no
        // interlacing.
        byte[] header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(0), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type RGBA
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The type must be four ASCII letters, since each char is cut to one byte. The length field
    /// counts the data alone, while the checksum covers type and data, which is why the two are
    /// joined first.
    /// </summary>
    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        png.Write(word);
        byte[] typeAndData = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
        {
            typeAndData[i] = (byte)type[i];
        }

        data.CopyTo(typeAndData, 4);
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        png.Write(word);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit from the lowest bit with the reversed
    /// polynomial. The start value and the final inversion are both part of the definition; without
    /// either, decoders would reject the chunks.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return ~c;
    }
}
