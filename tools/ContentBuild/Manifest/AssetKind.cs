namespace Orv.ContentBuild.Manifest;

/// <summary>What a manifest entry puts into its bundle.</summary>
public enum AssetKind
{
    Texture,
    Sprite,
    Text,
    Prefab,
}
