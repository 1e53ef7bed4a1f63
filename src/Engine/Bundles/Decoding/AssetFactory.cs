/*
 * Switches on the decoded type and builds the matching engine object, named after the entry.
 * Textures, texts and meshes need only their own data, while sprites, materials and prefabs also
 * use the bundle and the batch to reach what they refer to. A sprite without a usable texture is
 * reported through the bundle and comes back as null.
 */
using Orv.Engine.Assets;
using Orv.Engine.Objects;

namespace Orv.Engine.Bundles;

// Makes engine objects from decoded entries. Main thread only: engine objects are born there.
internal static class AssetFactory
{
    public static EngineObject? Create(Bundle bundle, BundleEntry entry, DecodedAsset decoded, DecodeBatch? batch)
    {
        string objectName = BundleNames.ObjectName(entry.Name, keepExtension: entry.Type == BundleAssetType.Sprite);
        switch (decoded)
        {
            case DecodedTexture t:
                return new Texture2D(objectName, t.Width, t.Height, t.Pixels, t.Png);
            case DecodedSprite s:
                return CreateSprite(bundle, entry, objectName, s, batch);
            case DecodedText x:
                return new TextAsset(objectName, x.Text, x.Bytes);
            case DecodedMesh m:
                return new Mesh(objectName, m.Vertices, m.Indices, m.Uv);
            case DecodedMaterial m:
                // A reference that resolves to nothing, or to something other than a Texture2D,
                // leaves the texture null and the material is still made.
                Texture2D? texture = m.Texture is { } reference
                    ? References.Resolve(bundle, reference, BundleAssetType.Texture, entry.Name, batch) as Texture2D
                    : null;
                return new Material(objectName, m.Color, texture);
            case DecodedPrefab p:
                return PrefabLoader.Build(bundle, entry.Name, objectName, p.Prefab, batch);
            default:
                bundle.ReportLoadFailure(entry.Name, "the entry decoded to nothing this engine can make");
                return null;
        }
    }

    private static Sprite? CreateSprite(Bundle bundle, BundleEntry entry, string objectName, DecodedSprite sprite, DecodeBatch? batch)
    {
        int textureIndex = bundle.IndexOf(sprite.TextureName);
        // The type is tested before LoadEntry, so a sprite that names, say, a mesh entry is
        // refused without loading that entry.
        if (textureIndex < 0 || bundle.TypeAt(textureIndex) != BundleAssetType.Texture)
        {
            bundle.ReportLoadFailure(entry.Name, $"its texture \"{sprite.TextureName}\" is no texture entry of the bundle");
            return null;
        }

        if (bundle.LoadEntry(textureIndex, batch) is not Texture2D texture)
        {
            bundle.ReportLoadFailure(entry.Name, $"its texture \"{sprite.TextureName}\" did not load");
            return null;
        }

        // The rect can be checked only now, because the decoded sprite carries the texture's name
        // but not its size.
        if (!sprite.Rect.FitsInside(texture.Width, texture.Height))
        {
            bundle.ReportLoadFailure(entry.Name, $"its rect {sprite.Rect} is not inside the {texture.Width}x{texture.Height} texture \"{sprite.TextureName}\"");
            return null;
        }

        return new Sprite(objectName, texture, sprite.Rect, sprite.Pivot);
    }
}
