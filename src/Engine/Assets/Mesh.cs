using System;
using System.Numerics;
using Orv.Engine.Objects;

namespace Orv.Engine.Assets;

/// <summary>A triangle mesh: vertex positions, triangle indices and optional texture coordinates.</summary>
/// <remarks>Main thread. The arrays are the mesh's own; callers that change them change the mesh.</remarks>
public sealed class Mesh : EngineObject
{
    /// <summary>Creates a mesh.</summary>
    /// <param name="name">The object name.</param>
    /// <param name="vertices">Vertex positions; kept, not copied.</param>
    /// <param name="indices">Triangle indices, three per triangle; kept, not copied.</param>
    /// <param name="uv">Texture coordinates, one per vertex, or null for none (then <see cref="Uv"/> is empty).</param>
    /// <exception cref="ArgumentNullException">The name, vertices or indices are null.</exception>
    public Mesh(string name, Vector3[] vertices, int[] indices, Vector2[]? uv = null)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        this.Vertices = vertices;
        this.Indices = indices;
        this.Uv = uv ?? [];
    }

    /// <summary>Vertex positions.</summary>
    public Vector3[] Vertices { get; }

    /// <summary>Triangle indices into <see cref="Vertices"/>, three per triangle.</summary>
    public int[] Indices { get; }

    /// <summary>Texture coordinates, one per vertex, or empty.</summary>
    public Vector2[] Uv { get; }

    /// <summary>Bytes of the three arrays.</summary>
    public override long SizeBytes => 12L * Vertices.Length + 4L * Indices.Length + 8L * Uv.Length;
}
