/*
 * Converts a prefab's node tree to bytes and back, and gathers the asset references it holds.
 * Write and Read start at the root with depth 1 and recurse through WriteNode and ReadNode,
 * leaving the component fields to ComponentCodec. Nothing in the bytes names a field, so the two
 * directions must handle the same fields in the same order, and a change to one needs the matching
 * change in the other.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Orv.Engine.Bundles;

// A prefab payload is its root node. Node: name (u16 + UTF-8), active (byte), local position (3 f32),
// local rotation (4 f32: x y z w), local scale (3 f32), component count (u16) and components, child
// count (u16) and children, depth first. Component: kind (byte), enabled (byte), then its fields.
internal static class PrefabPayload
{
    public static void Write(PayloadWriter writer, PrefabDescription prefab) => WriteNode(writer, prefab.Root, 1);

    public static DecodedPrefab Read(ReadOnlySpan<byte> payload, string where)
    {
        var reader = new PayloadReader(payload, where);
        PrefabNode root = ReadNode(ref reader, 1);
        // The root node is the whole payload, so bytes left over mean that the data does not match
        // the layout.
        reader.ExpectEnd();
        return new DecodedPrefab(new PrefabDescription(root));
    }

    private static void WriteNode(PayloadWriter writer, PrefabNode node, int depth)
    {
        // The root counts as 1, so a tree of exactly MaxPrefabDepth levels passes. This also ends
        // the recursion when a node is its own descendant.
        if (depth > BundleFormat.MaxPrefabDepth)
        {
            ThrowHelper.ThrowArgument($"prefab node \"{node.Name}\" is deeper than {BundleFormat.MaxPrefabDepth} levels", "prefab");
        }

        // Checked before the casts below: a count of 65,536 would wrap to 0 as a u16, and the
        // reader would take the items for later fields.
        if (node.Components.Count > ushort.MaxValue || node.Children.Count > ushort.MaxValue)
        {
            ThrowHelper.ThrowArgument($"prefab node \"{node.Name}\" has more than {ushort.MaxValue} components or children", "prefab");
        }

        writer.WriteString16(node.Name);
        writer.WriteBool(node.Active);
        WriteVector3(writer, node.LocalPosition);
        Quaternion r = node.LocalRotation;
        writer.WriteSingle(r.X);
        writer.WriteSingle(r.Y);
        writer.WriteSingle(r.Z);
        writer.WriteSingle(r.W);
        WriteVector3(writer, node.LocalScale);

        writer.WriteUInt16((ushort)node.Components.Count);
        foreach (ComponentDescription component in node.Components)
        {
            // ReadNode has no matching reads for these two bytes, because ComponentCodec.Read
            // consumes them.
            writer.WriteByte((byte)component.Kind);
            writer.WriteBool(component.Enabled);
            ComponentCodec.Write(writer, component, node.Name);
        }

        writer.WriteUInt16((ushort)node.Children.Count);
        foreach (PrefabNode child in node.Children)
        {
            WriteNode(writer, child, depth + 1);
        }
    }

    private static PrefabNode ReadNode(ref PayloadReader reader, int depth)
    {
        // Tested before the node is read, so nested child counts in the data cannot drive the
        // recursion past the limit.
        if (depth > BundleFormat.MaxPrefabDepth)
        {
            reader.Fail($"prefab hierarchy is deeper than {BundleFormat.MaxPrefabDepth} levels");
        }

        // Initializer members run in written order, so moving one changes which bytes it receives.
        var node = new PrefabNode(reader.ReadString16("node name"))
        {
            Active = reader.ReadBool("node active"),
            LocalPosition = ReadVector3(ref reader, "local position"),
            LocalRotation = new Quaternion(reader.ReadSingle("rotation x"), reader.ReadSingle("rotation y"), reader.ReadSingle("rotation z"), reader.ReadSingle("rotation w")),
            LocalScale = ReadVector3(ref reader, "local scale"),
        };

        int components = reader.ReadUInt16("component count");
        for (int i = 0; i < components; i++)
        {
            node.Components.Add(ComponentCodec.Read(ref reader));
        }

        int children = reader.ReadUInt16("child count");
        for (int i = 0; i < children; i++)
        {
            node.Children.Add(ReadNode(ref reader, depth + 1));
        }

        return node;
    }

    private static void WriteVector3(PayloadWriter writer, Vector3 v)
    {
        writer.WriteSingle(v.X);
        writer.WriteSingle(v.Y);
        writer.WriteSingle(v.Z);
    }

    private static Vector3 ReadVector3(ref PayloadReader reader, string field)
    {
        return new Vector3(reader.ReadSingle(field), reader.ReadSingle(field), reader.ReadSingle(field));
    }

    // Every asset reference of the hierarchy, depth first, so a loader can decode or resolve them.
    public static void CollectReferences(PrefabNode node, List<AssetRef> into)
    {
        // Appends to the caller's list without clearing it, a node's own components before those
        // of its children.
        foreach (ComponentDescription component in node.Components)
        {
            ComponentCodec.CollectReferences(component, into);
        }

        foreach (PrefabNode child in node.Children)
        {
            CollectReferences(child, into);
        }
    }
}
