/*
 * Converts the components of a prefab node to bytes and back, choosing the field layout by
 * component kind. Write emits the fields alone, so the kind and enabled bytes must already be in
 * the writer when it is called, whereas Read consumes those two bytes itself before the fields. A
 * change to one layout has to be made in both methods, in the same order. CollectReferences works
 * on the descriptions instead of the bytes and lists the assets a component points to.
 */
using System;
using System.Collections.Generic;

namespace Orv.Engine.Bundles;

// The fields of each component kind after its kind and enabled bytes:
//   sprite renderer: sprite ref, colour, sorting order (i32)
//   text renderer:   text asset ref, optional text (flag, u32 + UTF-8), font size (i32), colour
//   mesh renderer:   mesh ref, material ref
//   marker:          tag (u16 + UTF-8), value count (u16), then key (u16 + UTF-8) and value (u32 + UTF-8) pairs
internal static class ComponentCodec
{
    /// <summary>
    /// The node name serves only the error messages. Null references are passed on to RefCodec,
    /// which stores them as absent, so a renderer without a sprite, mesh or material can still be
    /// written.
    /// </summary>
    public static void Write(PayloadWriter writer, ComponentDescription component, string nodeName)
    {
        switch (component)
        {
            case SpriteRendererDescription s:
                RefCodec.Write(writer, s.Sprite);
                ColorCodec.Write(writer, s.Color);
                writer.WriteInt32(s.SortingOrder);
                break;
            case TextRendererDescription t:
                RefCodec.Write(writer, t.TextAsset);
                // The flag keeps null apart from an empty string: null is stored as the flag
                // alone, an empty text as the flag followed by a string of length zero.
                writer.WriteBool(t.Text is not null);
                if (t.Text is not null)
                {
                    writer.WriteString32(t.Text);
                }

                writer.WriteInt32(t.FontSize);
                ColorCodec.Write(writer, t.Color);
                break;
            case MeshRendererDescription m:
                RefCodec.Write(writer, m.Mesh);
                RefCodec.Write(writer, m.Material);
                break;
            case MarkerDescription k:
                WriteMarker(writer, k, nodeName);
                break;
            default:
                ThrowHelper.ThrowArgument($"prefab node \"{nodeName}\" has a component of unknown kind {component.GetType().Name}", "prefab");
                break;
        }
    }

    public static ComponentDescription Read(ref PayloadReader reader)
    {
        // Taken before the kind byte is read, so the error for an unknown kind gives the position
        // of that byte and not of what follows it.
        int at = reader.Position;
        byte kind = reader.ReadByte("component kind");
        bool enabled = reader.ReadBool("component enabled");
        ComponentDescription result;
        switch ((PrefabComponentKind)kind)
        {
            case PrefabComponentKind.SpriteRenderer:
                // Object initializers run their assignments from top to bottom, and each one
                // advances the reader. Reordering these lines, here or in the other cases, would
                // change which bytes go to which property.
                result = new SpriteRendererDescription
                {
                    Sprite = RefCodec.Read(ref reader, "sprite reference"),
                    Color = ColorCodec.Read(ref reader),
                    SortingOrder = reader.ReadInt32("sorting order"),
                };
                break;
            case PrefabComponentKind.TextRenderer:
                result = new TextRendererDescription
                {
                    TextAsset = RefCodec.Read(ref reader, "text asset reference"),
                    Text = reader.ReadBool("text present") ? reader.ReadString32("text") : null,
                    FontSize = reader.ReadInt32("font size"),
                    Color = ColorCodec.Read(ref reader),
                };
                break;
            case PrefabComponentKind.MeshRenderer:
                result = new MeshRendererDescription
                {
                    Mesh = RefCodec.Read(ref reader, "mesh reference"),
                    Material = RefCodec.Read(ref reader, "material reference"),
                };
                break;
            case PrefabComponentKind.Marker:
                result = ReadMarker(ref reader);
                break;
            // Without a known kind the length of the fields is unknown too, so the reader could
            // not step over this component to the next one.
            default:
                reader.Fail($"component kind {kind} (at {at}) is unknown; known kinds are 1..4");
                return null!;
        }

        // The enabled byte comes before the fields, but the description exists only once its kind
        // has been handled, so the value is held until here.
        result.Enabled = enabled;
        return result;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it or removing duplicates, so one list can
    /// gather the references of many components. Absent references are skipped, and markers add
    /// nothing because they hold only strings. A new kind that refers to assets needs a case here,
    /// since an unmatched kind passes silently.
    /// </summary>
    public static void CollectReferences(ComponentDescription component, List<AssetRef> into)
    {
        switch (component)
        {
            case SpriteRendererDescription s when s.Sprite is { } sprite:
                into.Add(sprite);
                break;
            case TextRendererDescription t when t.TextAsset is { } text:
                into.Add(text);
                break;
            case MeshRendererDescription m:
                if (m.Mesh is { } mesh)
                {
                    into.Add(mesh);
                }

                if (m.Material is { } material)
                {
                    into.Add(material);
                }

                break;
        }
    }

    private static void WriteMarker(PayloadWriter writer, MarkerDescription marker, string nodeName)
    {
        // The count is stored in 16 bits. Without this check the cast below would wrap, 65536
        // values being written as a count of 0 with all the pairs still behind it.
        if (marker.Values.Count > ushort.MaxValue)
        {
            ThrowHelper.ThrowArgument($"marker on prefab node \"{nodeName}\" has more than {ushort.MaxValue} values", "prefab");
        }

        // Values is a list of pairs and does not itself prevent repeats, so uniqueness is checked
        // while writing. The comparison is ordinal: "Zone" and "zone" are two different keys.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        writer.WriteString16(marker.Tag ?? string.Empty);
        writer.WriteUInt16((ushort)marker.Values.Count);
        foreach (KeyValuePair<string, string> pair in marker.Values)
        {
            if (pair.Key is null || !keys.Add(pair.Key))
            {
                ThrowHelper.ThrowArgument($"marker on prefab node \"{nodeName}\" has a null or repeated key \"{pair.Key}\"", "prefab");
            }

            // A null value is stored as an empty string and reads back as one; a null key is
            // refused above, as there is no such fallback for it.
            writer.WriteString16(pair.Key);
            writer.WriteString32(pair.Value ?? string.Empty);
        }
    }

    private static MarkerDescription ReadMarker(ref PayloadReader reader)
    {
        var marker = new MarkerDescription { Tag = reader.ReadString16("marker tag") };
        int count = reader.ReadUInt16("marker value count");
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = reader.ReadString16("marker key");
            // Applies the same ordinal rule as WriteMarker. Pairs are appended as they are read,
            // so their stored order is kept.
            if (!keys.Add(key))
            {
                reader.Fail($"marker key \"{key}\" is repeated");
            }

            marker.Values.Add(new KeyValuePair<string, string>(key, reader.ReadString32("marker value")));
        }

        return marker;
    }
}
