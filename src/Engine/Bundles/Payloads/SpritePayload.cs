/*
 * Stores a sprite as the name of its texture, a pixel-free description of the cut-out and a pivot.
 * Read takes the values in the order Write puts them down, relying on C# evaluating constructor
 * arguments from left to right.
 */
using System;
using System.Numerics;
using Orv.Engine.Assets;

namespace Orv.Engine.Bundles;

// texture asset name (u16 + UTF-8), rect x, y, width, height (i32 each), pivot x, y (f32 each).
internal static class SpritePayload
{
    public static void Write(PayloadWriter writer, string textureName, RectInt rect, Vector2 pivot)
    {
        writer.WriteString16(textureName);
        writer.WriteInt32(rect.X);
        writer.WriteInt32(rect.Y);
        writer.WriteInt32(rect.Width);
        writer.WriteInt32(rect.Height);
        writer.WriteSingle(pivot.X);
        writer.WriteSingle(pivot.Y);
    }

    public static DecodedSprite Read(ReadOnlySpan<byte> payload, string where)
    {
        var reader = new PayloadReader(payload, where);
        string texture = reader.ReadString16("texture name");
        var rect = new RectInt(reader.ReadInt32("rect x"), reader.ReadInt32("rect y"), reader.ReadInt32("rect width"), reader.ReadInt32("rect height"));
        var pivot = new Vector2(reader.ReadSingle("pivot x"), reader.ReadSingle("pivot y"));
        reader.ExpectEnd();
        // Needs no texture, so it covers only what the rect itself shows: 0, 0, 1, 1 passes, a
        // width of 0 or an x of -1 does not. The payload has no texture size to hold the far edges
        // against.
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0)
        {
            reader.Fail($"sprite rect {rect} is empty or starts outside the texture");
        }

        return new DecodedSprite(texture, rect, pivot);
    }
}
