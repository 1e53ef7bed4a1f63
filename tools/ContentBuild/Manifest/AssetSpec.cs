using System.Numerics;
using Orv.Engine.Assets;

namespace Orv.ContentBuild.Manifest;

/// <summary>
/// One asset of a bundle as the manifest declares it. <see cref="AssetPath"/> is the catalogue key (the path a game
/// asks for); the names inside the bundle carry the folder prefix of the asset name rule.
/// </summary>
public sealed class AssetSpec
{
    public AssetSpec(AssetKind kind, string assetPath, int line)
    {
        Kind = kind;
        AssetPath = assetPath;
        Line = line;
    }

    public AssetKind Kind { get; }

    /// <summary>The catalogue key, e.g. "zones/meadow/ground.png" or "props/props.png/tree" for a sprite.</summary>
    public string AssetPath { get; }

    /// <summary>The manifest line that declares the asset.</summary>
    public int Line { get; }

    /// <summary>Content-relative source file (texture, prefab, or text pattern with "{lang}"); none for a sprite.</summary>
    public string? Source { get; init; }

    /// <summary>A sprite's texture: the catalogue key of a texture of the same bundle.</summary>
    public string? TexturePath { get; init; }

    /// <summary>A sprite's name: its object name once loaded.</summary>
    public string? SpriteName { get; init; }

    public RectInt Rect { get; init; }

    public Vector2 Pivot { get; init; }

    /// <summary>For a sprite of a grid, its cell index in row-major order (the build places it); -1 otherwise.</summary>
    public int GridIndex { get; init; } = -1;

    /// <summary>A prefab that the game loads by path (the scene-mesh change kind, kept under "Assets/ResChange/").</summary>
    public bool MeshPrefab { get; init; }

    /// <summary>A text whose source holds "{lang}": one asset per language, under the language folder.</summary>
    public bool Localized => Kind == AssetKind.Text && Source is not null && Source.Contains(ContentNames.LanguageToken, System.StringComparison.Ordinal);
}
