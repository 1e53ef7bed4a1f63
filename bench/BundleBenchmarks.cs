using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Engine.Objects;
using Orv.Tests.Shared;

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
        return texture.Width;
    }

    private static void OpenAndClose(byte[] bytes)
    {
        Bundle? bundle = Bundle.LoadFromMemory(bytes, "bench-copy") ?? throw new InvalidOperationException("bundle did not open");
        bundle.Unload(false);
    }

    // Its own pattern (blue is x xor y), so the decode row measures the image its recorded figures were taken on.
    private static byte[] Png(int width, int height)
    {
        byte[] rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                rgba[i] = (byte)x;
                rgba[i + 1] = (byte)y;
                rgba[i + 2] = (byte)(x ^ y);
                rgba[i + 3] = 255;
            }
        }

        return TestPng.Encode(width, height, rgba);
    }
}
