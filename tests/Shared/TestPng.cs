using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Orv.Tests.Shared;

// Writes small RGBA PNG files for fixtures (no checked-in images). Its CRC is a plain bitwise one,
// independent of the engine's table-driven CRC-32, so the two can be checked against each other.
// Compiled into each test project that needs it (linked source), so it stays internal there.
internal static class TestPng
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel count does not match the size", nameof(rgba));
        }

        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // filter: none
            raw.Write(rgba, y * width * 4, width * 4);
        }

        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(0), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // colour type RGBA
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    // A width x height image whose pixel (x, y) is (x, y, x + y, 255) modulo 256.
    public static byte[] Gradient(int width, int height, out byte[] rgba)
    {
        rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                rgba[i] = (byte)x;
                rgba[i + 1] = (byte)y;
                rgba[i + 2] = (byte)(x + y);
                rgba[i + 3] = 255;
            }
        }

        return Encode(width, height, rgba);
    }

    public static byte[] Gradient(int width, int height) => Gradient(width, height, out _);

    // A width x height image of one opaque colour.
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

    public static uint BitwiseCrc32(ReadOnlySpan<byte> data)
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

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        byte[] header = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)data.Length);
        for (int i = 0; i < 4; i++)
        {
            header[4 + i] = (byte)type[i];
        }

        png.Write(header);
        png.Write(data);
        byte[] crcInput = new byte[4 + data.Length];
        header.AsSpan(4, 4).CopyTo(crcInput);
        data.CopyTo(crcInput, 4);
        byte[] crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, BitwiseCrc32(crcInput));
        png.Write(crc);
    }
}
