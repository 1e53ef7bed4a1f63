using System;
using Orv.Engine.Assets;

namespace Orv.Engine.Bundles;

// colour r g b a (one byte each), then an optional texture reference (flag byte, u16 + UTF-8).
internal static class MaterialPayload
{
    public static void Write(PayloadWriter writer, Color32 color, AssetRef? texture)
    {
        ColorCodec.Write(writer, color);
        RefCodec.Write(writer, texture);
    }

    public static DecodedMaterial Read(ReadOnlySpan<byte> payload, string where)
    {
        var reader = new PayloadReader(payload, where);
        Color32 color = ColorCodec.Read(ref reader);
        AssetRef? texture = RefCodec.Read(ref reader, "texture reference");
        reader.ExpectEnd();
        return new DecodedMaterial(color, texture);
    }
}
