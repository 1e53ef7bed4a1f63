/*
 * Stores a colour as four bytes in the order red, green, blue, alpha; Write and Read must agree on
 * it, as the bytes carry no channel labels.
 */
using Orv.Engine.Assets;

namespace Orv.Engine.Bundles;

internal static class ColorCodec
{
    public static void Write(PayloadWriter writer, Color32 color)
    {
        writer.WriteByte(color.R);
        writer.WriteByte(color.G);
        writer.WriteByte(color.B);
        writer.WriteByte(color.A);
    }

    public static Color32 Read(ref PayloadReader reader)
    {
        return new Color32(reader.ReadByte("red"), reader.ReadByte("green"), reader.ReadByte("blue"), reader.ReadByte("alpha"));
    }
}
