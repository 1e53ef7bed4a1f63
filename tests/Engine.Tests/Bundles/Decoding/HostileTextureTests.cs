/*
 * Checks what a bundle load does when its texture's PNG contradicts itself. Each case builds a
 * valid bundle, patches one lie into the PNG, restamps the payload checksum and loads through one
 * of several routes, then looks at the returned objects and the captured log. A patch both damages
 * the bytes and returns the start of the expected reason, so the two stay together. A separate
 * test on the undamaged bundle checks that its sprites share one texture object.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Async;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Objects;
using Orv.Tests.Shared;

namespace Orv.Engine.Tests.Bundles;

// Bundles whose checksums are right but whose texture is a lying PNG: every load that reaches the texture gives no
// object and an error line naming the bundle, the asset and why, whichever decoder meets the lie and however it fails.
public sealed class HostileTextureTests
{
    private const string Texture = "Assets/Res/hostile/atlas.png";
    private const string Left = "Assets/Res/hostile/atlas.png/left";
    private const string Right = "Assets/Res/hostile/atlas.png/right";
    private const string Tint = "Assets/Res/hostile/tint.mat";

    // Offsets in the fixture's PNG: signature, IHDR (8..32), a spare empty ancillary chunk (33..44), IDAT from 45.
    private const int WidthAt = 16;
    private const int HeightAt = 20;
    private const int DepthAt = 24;
    /// <summary>
    /// The spare chunk starts at 33 with a 4-byte length, so its type is at 37. It is 12 bytes
    /// long, which puts the next chunk at 45 and that chunk's data at 53. These offsets hold only
    /// for the PNG assembled in Writer.
    /// </summary>
    private const int SpareTypeAt = 37;
    private const int IdatLengthAt = 45;
    private const int IdatDataAt = 53;

    // Each row: a patch of the PNG bytes (the payload checksum restamped afterwards) and the start of the reason.
    private static readonly Dictionary<string, Func<byte[], string>> s_patches = new()
    {
        ["empty image-data chunk ahead of the image data"] = png =>
        {
            // A decoder fault of another type than its usual InvalidOperationException.
            "IDAT"u8.CopyTo(png.AsSpan(SpareTypeAt));
            // The renamed chunk has length 0, so the decoder meets an image-data chunk with no
            // data before the real one.
            return "the PNG data does not decode: ArgumentNullException: ";
        },
        ["chunk length far past the payload"] = png =>
        {
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(IdatLengthAt), 0x7FFF_FFF0u);
            // The position in the message is that of the chunk's length field, not of its type or
            // data.
            return $"the PNG chunk \"IDAT\" at {IdatLengthAt} claims {0x7FFF_FFF0u} bytes, past the end of the {png.Length}-byte data";
        },
        ["side beyond the limit"] = png =>
        {
            // One above the limit of 8192. The height keeps the fixture's 4 pixels.
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(WidthAt), 8193);
            return "the PNG is 8193x4; each side must be 1..8192 and the RGBA32 image at most 268435456 bytes";
        },
        ["header announcing more pixels than its image data can hold"] = png =>
        {
            // Both sides sit exactly on the limit, and 8192 * 8192 * 4 = 268435456 bytes is just
            // the allowed maximum. The size check therefore passes, and only the comparison with
            // the small amount of compressed data can refuse the image.
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(WidthAt), 8192);
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(HeightAt), 8192);
            uint idat = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(IdatLengthAt));
            return $"the PNG's {idat} bytes of image data cannot hold its 8192x8192 pixels ({8192L * 8192 * 4} bytes once inflated)";
        },
        ["invalid bit depth"] = png =>
        {
            // Colour type 6 is RGBA, for which PNG allows only 8 or 16 bits per channel.
            png[DepthAt] = 3;
            return "the PNG has bit depth 3 with colour type 6, which is no valid combination";
        },
        ["no closing chunk"] = png =>
        {
            // The file ends with the closing chunk's type and a 4-byte CRC, so the fifth byte from
            // the end is the last letter of IEND.
            png[^5] = (byte)'X';
            return "the PNG ends without its IEND chunk";
        },
        ["corrupt compressed stream"] = png =>
        {
            // Breaks the first byte of the zlib stream. The chunk structure and header stay
            // plausible, so the fault appears only when the data is inflated.
            png[IdatDataAt] = 0x00;
            return "the PNG data does not decode: InvalidOperationException: ";
        },
    };

    /// <summary>
    /// The ways a load can reach the texture: directly, through a sprite that refers to it, or as
    /// part of the whole bundle, the last two both blocking and asynchronous.
    /// </summary>
    public enum LoadRoute
    {
        Texture,
        Sprite,
        SpriteAsync,
        All,
        AllAsync,
    }

    /// <summary>
    /// Pairs every patch with every route, 7 * 5 = 35 cases. The row carries the patch's key and
    /// not its delegate, so a test's name tells which lie it used.
    /// </summary>
    public static TheoryData<string, LoadRoute> Cases()
    {
        var data = new TheoryData<string, LoadRoute>();
        foreach (string patch in s_patches.Keys)
        {
            foreach (LoadRoute route in Enum.GetValues<LoadRoute>())
            {
                data.Add(patch, route);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Load_HostileTexture_GivesNoTextureAndAnErrorLineWithTheReason(string patch, LoadRoute route)
    {
        using var scope = new BundleScope();
        string name = scope.Name("hostile");
        // Written uncompressed so that the PNG lies in the bundle as plain bytes and can be
        // overwritten in place. Payload 0 is the texture because Writer adds it first.
        var bytes = new BundleBytes(Writer(name).ToBytes(compress: false));
        byte[] png = bytes.Payload(0).ToArray();
        string reason = s_patches[patch](png);
        // The patch changed a copy of the same length, so it fits back exactly. The checksum has
        // to be restamped after this copy, or it would still describe the old bytes and the load
        // could fail for that reason.
        png.CopyTo(bytes.Payload(0));
        bytes.RestampPayload(0);
        Bundle bundle = Bundle.LoadFromMemory(bytes.Bytes, "memory:" + name) ?? throw new InvalidOperationException("the hostile bundle did not open");

        EngineObject[] loaded = Load(scope, bundle, route);

        // Rules out only textures and sprites, which leaves room for the tint material when the
        // whole bundle is loaded.
        Assert.DoesNotContain(loaded, o => o is Texture2D or Sprite);
        string expected = $"Failed to load asset \"{Texture}\" from bundle \"{name}\": memory:{name}: entry \"{Texture}\": {reason}";
        // Selects the lines about the texture itself. A route that asks for a sprite must still
        // log the texture's own failure.
        List<LogLine> textureLines = scope.Lines(LogLevel.Error, $"asset \"{Texture}\"").ToList();
        // Assert.All passes on an empty list, so without this check a missing error line would go
        // unnoticed.
        Assert.NotEmpty(textureLines);
        // Compares only the start, because some reasons end with the decoder's own exception text.
        Assert.All(textureLines, line => Assert.StartsWith(expected, line.Message));
        // A line ending in ": " would be an error whose reason is blank.
        Assert.DoesNotContain(scope.Lines(LogLevel.Error, name), line => line.Message.EndsWith(": ", StringComparison.Ordinal));
    }

    [Fact]
    public void Load_SpritesOfOneTexture_ShareOneTextureObject()
    {
        using var scope = new BundleScope();
        Bundle bundle = Bundle.LoadFromMemory(Writer(scope.Name("shared")).ToBytes(), "memory:" + scope.Name("shared"))!;
        // Both loads are started before the loop runs, so the second is requested while the first
        // may still be unfinished. They must end up with one texture object, as must the later
        // blocking load.
        AssetLoadOperation left = bundle.LoadAssetAsync(Left);
        AssetLoadOperation right = bundle.LoadAssetAsync(Right);
        scope.Loop.RunUntilReal(() => left.IsDone && right.IsDone, TimeSpan.FromSeconds(10), "the sprite loads");
        Assert.Same(((Sprite)left.Asset!).Texture, ((Sprite)right.Asset!).Texture);
        Assert.Same(bundle.LoadAsset<Texture2D>(Texture), ((Sprite)left.Asset!).Texture);
    }

    // The writer refuses a PNG that does not decode, so the fixture is a valid PNG with a spare empty ancillary chunk
    // right after its header: the patches turn that chunk, or another field, into the lie.
    private static BundleWriter Writer(string name)
    {
        byte[] valid = TestPng.Gradient(8, 4);
        byte[] spare = [0, 0, 0, 0, (byte)'o', (byte)'r', (byte)'V', (byte)'x', 0, 0, 0, 0];
        // The first 33 bytes are the 8-byte signature and the 25-byte header chunk. The spare
        // chunk goes in there, and the rest of the PNG follows unchanged.
        byte[] png = valid.AsSpan(0, 33).ToArray().Concat(spare).Concat(valid.Skip(33)).ToArray();
        // The texture must stay the first entry, since the patching code takes payload 0. The
        // sprites are the left and right 4x4 halves of the 8x4 picture, and the material gives a
        // whole-bundle load another reference to the same texture.
        return new BundleWriter(name)
            .AddTexture(Texture, png)
            .AddSprite(Left, Texture, new RectInt(0, 0, 4, 4), new Vector2(0.5f, 0.5f))
            .AddSprite(Right, Texture, new RectInt(4, 0, 4, 4), new Vector2(0.5f, 0.5f))
            .AddMaterial(Tint, Color32.Black, Texture);
    }

    /// <summary>
    /// Turns each route's result into an array, with a null asset as an empty one, so the caller
    /// can check them all alike.
    /// </summary>
    private static EngineObject[] Load(BundleScope scope, Bundle bundle, LoadRoute route)
    {
        TimeSpan budget = TimeSpan.FromSeconds(10);
        switch (route)
        {
            case LoadRoute.Texture:
                return bundle.LoadAsset<Texture2D>(Texture) is { } t ? [t] : [];
            case LoadRoute.Sprite:
                return bundle.LoadAsset<Sprite>(Left) is { } s ? [s] : [];
            case LoadRoute.SpriteAsync:
                AssetLoadOperation one = bundle.LoadAssetAsync<Sprite>(Left);
                // An asynchronous load finishes only while the loop is stepped, so the loop is run
                // until it is done or ten seconds have passed.
                scope.Loop.RunUntilReal(() => one.IsDone, budget, "the sprite load");
                return one.Asset is { } a ? [a] : [];
            case LoadRoute.All:
                return bundle.LoadAllAssets();
            // Handles AllAsync. A new route without a case of its own would also land here.
            default:
                LoadAllOperation all = bundle.LoadAllAssetsAsync();
                scope.Loop.RunUntilReal(() => all.IsDone, budget, "the load of all assets");
                return all.AllAssets ?? [];
        }
    }
}
