using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Engine.Objects;

namespace OrvAsset.Benchmarks;

/// <summary>
/// The engine bundle facility: opening (verify every checksum, unpack LZ4) a bundle of about 1 MiB raw, a cached
/// asset lookup (must show 0 B), and the bytes work underneath (CRC-32 of 1 MiB, PNG decode of 256x256).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BundleBenchmarks
{
    private const string TextureName = "Assets/Res/bench/atlas.png";
    private byte[] _compressed = [];
    private byte[] _plain = [];
    private byte[] _png = [];
    private byte[] _mebibyte = [];
    private Bundle? _open;

    [GlobalSetup]
    public void Setup()
    {
        _png = Png(256, 256);
        var writer = new BundleWriter("bench").AddTexture(TextureName, _png);
        var random = new Random(7);
        for (int i = 0; i < 48; i++)
        {
            // Text that compresses about as well as game data (tables, dialogue), not as well as zeros.
            var text = new System.Text.StringBuilder();
            while (text.Length < 16 * 1024)
            {
                text.Append("row ").Append(random.Next(1000)).Append(", value ").Append(random.Next(100000)).Append('\n');
            }

            writer.AddText($"Assets/Res/bench/table{i}.txt", text.ToString());
        }

        writer.AddMesh("Assets/Res/bench/quad.mesh", [Vector3.Zero, Vector3.UnitX, Vector3.One], [0, 1, 2], null);
        _compressed = writer.ToBytes(compress: true);
        _plain = writer.ToBytes(compress: false);
        _mebibyte = new byte[1024 * 1024];
        random.NextBytes(_mebibyte);
        _open = Bundle.LoadFromMemory(new BundleWriter("bench-cached").AddTexture(TextureName, _png).ToBytes(), "bench-cached");
        _open!.LoadAsset(TextureName);
    }

    [GlobalCleanup]
    public void Cleanup() => _open?.Unload(true);

    [Benchmark(Description = "open + close, LZ4-compressed bundle")]
    public void OpenCompressed() => OpenAndClose(_compressed);

    [Benchmark(Description = "open + close, uncompressed bundle")]
    public void OpenPlain() => OpenAndClose(_plain);

    [Benchmark(Description = "LoadAsset<Texture2D> of a cached asset")]
    public Texture2D? LoadCached() => _open!.LoadAsset<Texture2D>(TextureName);

    [Benchmark(Description = "CRC-32 of 1 MiB")]
    public uint Crc32Mebibyte() => Crc32.Compute(_mebibyte);

    [Benchmark(Description = "PNG decode 256x256 RGBA")]
    public int DecodePng()
    {
        Texture2D texture = Texture2D.DecodePng("atlas", _png);
        EngineObject.Destroy(texture);
        return texture.width;
    }

    private static void OpenAndClose(byte[] bytes)
    {
        Bundle? bundle = Bundle.LoadFromMemory(bytes, "bench-copy") ?? throw new InvalidOperationException("bundle did not open");
        bundle.Unload(false);
    }

    private static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                raw.Write([(byte)x, (byte)y, (byte)(x ^ y), 255]);
            }
        }

        var z = new MemoryStream();
        using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(deflate);
        }

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, z.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        byte[] crcInput = new byte[4 + data.Length];
        type.CopyTo(crcInput);
        data.CopyTo(crcInput, 4);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(crcInput));
        png.Write(word);
    }
}
