/*
 * Turns a mesh into payload bytes and back, as three counted arrays in a fixed order: vertices,
 * triangle indices, texture coordinates. Read checks the later arrays against the vertex count,
 * which is why that count has to come first. It ends with ExpectEnd, so the payload must hold
 * these arrays and nothing after them.
 */
using System;
using System.Numerics;

namespace Orv.Engine.Bundles;

// vertex count (u32), x y z per vertex (f32); index count (u32), indices (i32); uv count (u32, 0 or
// the vertex count), u v per vertex (f32). Indices form triangles and must name existing vertices.
internal static class MeshPayload
{
    public static void Write(PayloadWriter writer, Vector3[] vertices, int[] indices, Vector2[] uv)
    {
        writer.WriteUInt32((uint)vertices.Length);
        foreach (Vector3 v in vertices)
        {
            writer.WriteSingle(v.X);
            writer.WriteSingle(v.Y);
            writer.WriteSingle(v.Z);
        }

        writer.WriteUInt32((uint)indices.Length);
        foreach (int i in indices)
        {
            writer.WriteInt32(i);
        }

        writer.WriteUInt32((uint)uv.Length);
        foreach (Vector2 t in uv)
        {
            writer.WriteSingle(t.X);
            writer.WriteSingle(t.Y);
        }
    }

    public static DecodedMesh Read(ReadOnlySpan<byte> payload, string where)
    {
        var reader = new PayloadReader(payload, where);
        // 12 is the size of one vertex, three 4-byte floats; the index and uv counts below pass 4
        // and 8 for the same reason.
        int vertexCount = reader.ReadCount("vertex count", 12);
        var vertices = new Vector3[vertexCount];
        for (int k = 0; k < vertices.Length; k++)
        {
            vertices[k] = new Vector3(reader.ReadSingle("vertex x"), reader.ReadSingle("vertex y"), reader.ReadSingle("vertex z"));
        }

        int indexCount = reader.ReadCount("index count", 4);
        // Three indices make a triangle: 6 passes as two triangles, 7 leaves a remainder of 1 and
        // is refused, and 0 passes as a mesh without triangles.
        if (indexCount % 3 != 0)
        {
            reader.Fail($"index count {indexCount} is not a whole number of triangles");
        }

        var indices = new int[indexCount];
        for (int k = 0; k < indices.Length; k++)
        {
            int index = reader.ReadInt32("index");
            // The unsigned cast lets one comparison catch both ends: with 4 vertices, 0 to 3 pass,
            // 4 fails, and -1 becomes 4294967295 and fails too.
            if ((uint)index >= (uint)vertexCount)
            {
                reader.Fail($"index {k} is {index}, outside the {vertexCount} vertices");
            }

            indices[k] = index;
        }

        int uvCount = reader.ReadCount("uv count", 8);
        if (uvCount != 0 && uvCount != vertexCount)
        {
            reader.Fail($"uv count {uvCount} is neither 0 nor the vertex count {vertexCount}");
        }

        var uv = new Vector2[uvCount];
        for (int k = 0; k < uv.Length; k++)
        {
            uv[k] = new Vector2(reader.ReadSingle("uv u"), reader.ReadSingle("uv v"));
        }

        reader.ExpectEnd();
        return new DecodedMesh(vertices, indices, uv);
    }
}
