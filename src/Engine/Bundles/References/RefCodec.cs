/*
 * Stores a null reference as an absent string and reads text back through AssetRef.TryParse, so
 * malformed text is reported instead of passing as null.
 */
namespace Orv.Engine.Bundles;

// An optional asset reference: presence flag, then its text form "asset" or "bundle:asset".
internal static class RefCodec
{
    public static void Write(PayloadWriter writer, AssetRef? reference) => writer.WriteOptionalString16(reference?.ToString());

    public static AssetRef? Read(ref PayloadReader reader, string field)
    {
        // Taken before the read, so the message tells where the field starts.
        int at = reader.Position;
        string? text = reader.ReadOptionalString16(field);
        if (text is null)
        {
            return null;
        }

        if (!AssetRef.TryParse(text, out AssetRef reference))
        {
            reader.Fail($"{field} \"{text}\" (at {at}) is not \"asset\" or \"bundle:asset\"");
        }

        return reference;
    }
}
