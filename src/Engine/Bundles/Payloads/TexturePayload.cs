using System;
using Orv.Engine.Assets;

namespace Orv.Engine.Bundles;

// A texture entry's payload is the PNG file itself: the game uploads those bytes to the GPU as they
// are, and the engine decodes them to RGBA32 for its own use.
internal static class TexturePayload
{
    public static void Write(PayloadWriter writer, ReadOnlySpan<byte> png) => writer.WriteBytes(png);

    public static DecodedTexture Read(ReadOnlySpan<byte> payload, string where)
    {
        // One copy serves both the decoder and the texture that keeps the PNG.
        byte[] png = payload.ToArray();
        if (!PngDecoder.TryDecode(png, out int width, out int height, out byte[] pixels, out string error))
        {
            ThrowHelper.ThrowFormat($"{where}: {error}", -1);
        }

        return new DecodedTexture(width, height, pixels, png);
    }
}
