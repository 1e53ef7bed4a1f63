using System;
using System.Text;

namespace Orv.Engine.Bundles;

// The UTF-8 bytes of the text, nothing else. Read leniently: a text asset may carry bytes that are
// not text, which stay available unchanged through TextAsset.bytes.
internal static class TextPayload
{
    public static void Write(PayloadWriter writer, string text) => writer.WriteBytes(Encoding.UTF8.GetBytes(text));

    public static DecodedText Read(ReadOnlySpan<byte> payload)
    {
        return new DecodedText(Encoding.UTF8.GetString(payload), payload.ToArray());
    }
}
