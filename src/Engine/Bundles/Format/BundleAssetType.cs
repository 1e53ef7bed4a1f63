namespace Orv.Engine.Bundles;

// Stored as one byte in the table; values are part of the file format and never change.
internal enum BundleAssetType : byte
{
    Texture = 1,
    Sprite = 2,
    Text = 3,
    Mesh = 4,
    Material = 5,
    Prefab = 6,
}
