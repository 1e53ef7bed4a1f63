namespace Orv.Engine.Bundles;

// Stored as one byte before each component of a prefab node; values are part of the file format.
internal enum PrefabComponentKind : byte
{
    SpriteRenderer = 1,
    TextRenderer = 2,
    MeshRenderer = 3,
    Marker = 4,
}
