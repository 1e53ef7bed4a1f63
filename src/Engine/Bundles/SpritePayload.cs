/*
 * Converts a sprite entry to and from its byte payload; nothing in the bytes names a field, so
 * Write and Read must go through the fields in the same order.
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
        writer.WriteInt32(rect.x);
        writer.WriteInt32(rect.y);
        writer.WriteInt32(rect.width);
        writer.WriteInt32(rect.height);
        writer.WriteSingle(pivot.X);
        writer.WriteSingle(pivot.Y);
    }

    public static DecodedSprite Read(ReadOnlySpan<byte> payload, string where)
    {
        var reader = new PayloadReader(payload, where);
        string texture = reader.ReadString16("texture name");
        // C# evaluates arguments left to right, so these reads consume x, y, width and height in
        // the order written.
        var rect = new RectInt(reader.ReadInt32("rect x"), reader.ReadInt32("rect y"), reader.ReadInt32("rect width"), reader.ReadInt32("rect height"));
        var pivot = new Vector2(reader.ReadSingle("pivot x"), reader.ReadSingle("pivot y"));
        reader.ExpectEnd();
        // An origin of 0 is valid but a size of 0 is not: (0, 0, 1, 1) passes, (0, 0, 0, 8) fails.
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0)
        {
            reader.Fail($"sprite rect {rect} is empty or starts outside the texture");
        }

        return new DecodedSprite(texture, rect, pivot);
    }
}
