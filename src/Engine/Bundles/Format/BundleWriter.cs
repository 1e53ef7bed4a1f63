using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Orv.Engine.Assets;

namespace Orv.Engine.Bundles;

/// <summary>
/// Builds a bundle file: add assets in the order they should be listed, then take the bytes with
/// <see cref="ToBytes"/> or write them with <see cref="WriteTo"/>. Used by the content build and by tests.
/// </summary>
/// <remarks>
/// Payloads are encoded when added, so later changes to an argument (a prefab description, an array)
/// do not reach the bundle. Same-bundle references are checked when the bytes are made: each must name
/// an asset of this writer of the right kind; references to other bundles cannot be checked here.
/// Not thread-safe.
/// </remarks>
public sealed partial class BundleWriter
{
    private readonly List<PendingEntry> _entries = new();
    private readonly Dictionary<string, int> _indexByName = new(StringComparer.Ordinal);

    /// <summary>Creates a writer for a bundle of the given name.</summary>
    /// <param name="bundleName">The name stored in the header; one bundle of a name can be open at a time.</param>
    /// <exception cref="ArgumentException">The name is empty, contains ':' or a control character, ends with '/', or is longer than <see cref="BundleFormat.MaxNameBytes"/> UTF-8 bytes.</exception>
    public BundleWriter(string bundleName)
    {
        CheckName(bundleName, nameof(bundleName));
        BundleName = bundleName;
    }

    /// <summary>The bundle's name.</summary>
    public string BundleName { get; }

    /// <summary>Number of assets added so far.</summary>
    public int Count => _entries.Count;

    /// <summary>Adds a texture entry holding a PNG image.</summary>
    /// <param name="name">Full asset name, e.g. "Assets/Res/zone1/tiles.png"; it loads as a <c>Texture2D</c> named "tiles".</param>
    /// <param name="png">The PNG file's bytes; they must decode.</param>
    /// <returns>This writer.</returns>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="ArgumentException">The name is invalid or already used, or <paramref name="png"/> is not a decodable PNG of at most 8192 pixels a side.</exception>
    public BundleWriter AddTexture(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        CheckNewName(name);
        if (!PngDecoder.TryDecode(png, out int width, out int height, out _, out string error))
        {
            ThrowHelper.ThrowArgument($"texture \"{name}\": {error}", nameof(png));
        }

        var writer = new PayloadWriter();
        TexturePayload.Write(writer, png);
        Add(new PendingEntry(name, BundleAssetType.Texture, writer.ToArray()) { Width = width, Height = height });
        return this;
    }

    /// <summary>Adds a sprite entry: a named sub-rectangle of a texture entry of this bundle.</summary>
    /// <param name="name">Full asset name, e.g. "Assets/Res/zone1/tiles.png/grass"; the sprite's name is its last segment ("grass").</param>
    /// <param name="textureName">Full asset name of the texture entry (of this bundle) it cuts from.</param>
    /// <param name="rect">The rectangle in pixels, row 0 at the top; it must lie inside the texture.</param>
    /// <param name="pivot">Pivot as a fraction of the rectangle (0.5, 0.5 is its centre).</param>
    /// <returns>This writer.</returns>
    /// <exception cref="ArgumentNullException">A name is null.</exception>
    /// <exception cref="ArgumentException">The name is invalid or already used, or the rectangle is empty.</exception>
    /// <remarks>The texture may be added before or after; <see cref="ToBytes"/> checks that it exists and holds the rectangle.</remarks>
    public BundleWriter AddSprite(string name, string textureName, RectInt rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(textureName);
        CheckNewName(name);
        CheckName(textureName, nameof(textureName));
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0)
        {
            ThrowHelper.ThrowArgument($"sprite \"{name}\": rect {rect} is empty or starts outside the texture", nameof(rect));
        }

        var writer = new PayloadWriter();
        SpritePayload.Write(writer, textureName, rect, pivot);
        var entry = new PendingEntry(name, BundleAssetType.Sprite, writer.ToArray()) { SpriteTexture = textureName, SpriteRect = rect };
        entry.References.Add((new AssetRef(null, textureName), BundleAssetType.Texture));
        Add(entry);
        return this;
    }

    /// <summary>Adds a text entry; it loads as a <c>TextAsset</c>.</summary>
    /// <param name="name">Full asset name.</param>
    /// <param name="text">The text, stored as UTF-8.</param>
    /// <returns>This writer.</returns>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="ArgumentException">The name is invalid or already used.</exception>
    public BundleWriter AddText(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        CheckNewName(name);
        var writer = new PayloadWriter();
        TextPayload.Write(writer, text);
        Add(new PendingEntry(name, BundleAssetType.Text, writer.ToArray()));
        return this;
    }

    /// <summary>Adds a triangle mesh entry; it loads as a <c>Mesh</c>.</summary>
    /// <param name="name">Full asset name.</param>
    /// <param name="vertices">Vertex positions.</param>
    /// <param name="indices">Triangle indices, three per triangle, each naming a vertex.</param>
    /// <param name="uv">Texture coordinates, one per vertex, or null for none.</param>
    /// <returns>This writer.</returns>
    /// <exception cref="ArgumentNullException">The name, vertices or indices are null.</exception>
    /// <exception cref="ArgumentException">The name is invalid or already used, the index count is not a multiple of 3, an index is out of range, or <paramref name="uv"/> does not have one entry per vertex.</exception>
    public BundleWriter AddMesh(string name, Vector3[] vertices, int[] indices, Vector2[]? uv)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        CheckNewName(name);
        uv ??= [];
        if (indices.Length % 3 != 0)
        {
            ThrowHelper.ThrowArgument($"mesh \"{name}\": {indices.Length} indices are not a whole number of triangles", nameof(indices));
        }

        foreach (int index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                ThrowHelper.ThrowArgument($"mesh \"{name}\": index {index} is outside the {vertices.Length} vertices", nameof(indices));
            }
        }

        if (uv.Length != 0 && uv.Length != vertices.Length)
        {
            ThrowHelper.ThrowArgument($"mesh \"{name}\": {uv.Length} uv entries for {vertices.Length} vertices", nameof(uv));
        }

        var writer = new PayloadWriter();
        MeshPayload.Write(writer, vertices, indices, uv);
        Add(new PendingEntry(name, BundleAssetType.Mesh, writer.ToArray()));
        return this;
    }

    /// <summary>Adds a material entry; it loads as a <c>Material</c>.</summary>
    /// <param name="name">Full asset name.</param>
    /// <param name="color">The material colour.</param>
    /// <param name="textureRef">Its main texture: "asset" in this bundle or "bundle:asset" in another; null for none.</param>
    /// <returns>This writer.</returns>
    /// <exception cref="ArgumentNullException">The name is null.</exception>
    /// <exception cref="ArgumentException">The name is invalid or already used, or the reference text is malformed.</exception>
    public BundleWriter AddMaterial(string name, Color32 color, string? textureRef)
    {
        CheckNewName(name);
        AssetRef? texture = textureRef is null ? (AssetRef?)null : AssetRef.Parse(textureRef);
        var writer = new PayloadWriter();
        MaterialPayload.Write(writer, color, texture);
        var entry = new PendingEntry(name, BundleAssetType.Material, writer.ToArray());
        if (texture is { } t)
        {
            entry.References.Add((t, BundleAssetType.Texture));
        }

        Add(entry);
        return this;
    }

    /// <summary>Adds a scene-object prefab entry; it loads as a scene object hierarchy that is an asset, not part of the running scene.</summary>
    /// <param name="name">Full asset name, e.g. "Assets/ResChange/zone1/hero.prefab"; the root object is named "hero".</param>
    /// <param name="prefab">The hierarchy.</param>
    /// <returns>This writer.</returns>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="ArgumentException">The name is invalid or already used, the hierarchy is deeper than <see cref="BundleFormat.MaxPrefabDepth"/>, a node has more than 65535 components or children, or a marker repeats a key.</exception>
    public BundleWriter AddPrefab(string name, PrefabDescription prefab)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        CheckNewName(name);
        var writer = new PayloadWriter();
        PrefabPayload.Write(writer, prefab);
        var entry = new PendingEntry(name, BundleAssetType.Prefab, writer.ToArray());
        CollectTypedReferences(prefab.Root, entry.References);
        Add(entry);
        return this;
    }

    /// <summary>Writes the bundle to a file, creating its directory.</summary>
    /// <param name="path">The file path.</param>
    /// <param name="compress">Whether to LZ4-compress each payload that gets smaller by it.</param>
    /// <exception cref="InvalidOperationException">A same-bundle reference is unresolved (see <see cref="ToBytes"/>).</exception>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public void WriteTo(string path, bool compress = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes = ToBytes(compress);
        string? directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        File.WriteAllBytes(path, bytes);
    }

    private void Add(PendingEntry entry)
    {
        foreach ((AssetRef reference, _) in entry.References)
        {
            if ((reference.BundleName is not null && BundleNames.Problem(reference.BundleName) is not null)
                || BundleNames.Problem(reference.AssetName) is not null)
            {
                ThrowHelper.ThrowArgument($"asset \"{entry.Name}\" has an invalid reference \"{reference}\"", "reference");
            }
        }

        _indexByName.Add(entry.Name, _entries.Count);
        _entries.Add(entry);
    }

    private void CheckNewName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckName(name, nameof(name));
        if (_indexByName.ContainsKey(name))
        {
            ThrowHelper.ThrowArgument($"bundle \"{BundleName}\" already has an asset named \"{name}\"", nameof(name));
        }
    }

    private static void CheckName(string name, string paramName)
    {
        ArgumentNullException.ThrowIfNull(name, paramName);
        if (BundleNames.Problem(name) is { } problem)
        {
            ThrowHelper.ThrowArgument(problem, paramName);
        }
    }

    private static void CollectTypedReferences(PrefabNode node, List<(AssetRef, BundleAssetType)> into)
    {
        foreach (ComponentDescription component in node.Components)
        {
            switch (component)
            {
                case SpriteRendererDescription { Sprite: { } sprite }:
                    into.Add((sprite, BundleAssetType.Sprite));
                    break;
                case TextRendererDescription { TextAsset: { } text }:
                    into.Add((text, BundleAssetType.Text));
                    break;
                case MeshRendererDescription m:
                    if (m.Mesh is { } mesh)
                    {
                        into.Add((mesh, BundleAssetType.Mesh));
                    }

                    if (m.Material is { } material)
                    {
                        into.Add((material, BundleAssetType.Material));
                    }

                    break;
            }
        }

        foreach (PrefabNode child in node.Children)
        {
            CollectTypedReferences(child, into);
        }
    }
}
