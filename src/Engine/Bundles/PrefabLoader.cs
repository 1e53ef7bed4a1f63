/*
 * Turns a decoded prefab tree into scene objects with components. Build starts at the root, and
 * BuildNode creates one object, attaches it to its parent, fills in its transform and components,
 * then recurses into the children. AddComponent maps each description to an engine component and
 * gets the assets it refers to through References.Resolve. The bundle, asset name and batch are
 * handed down unchanged for those lookups and their warnings.
 */
using Orv.Engine.Assets;
using Orv.Engine.Markers;
using Orv.Engine.Rendering;
using Orv.Engine.Scene;

namespace Orv.Engine.Bundles;

// Builds the scene objects of a prefab entry. They are assets: outside the running scene, with no
// Start or Update, until someone instantiates them.
internal static class PrefabLoader
{
    public static SceneObject Build(Bundle bundle, string assetName, string objectName, PrefabDescription prefab, DecodeBatch? batch)
    {
        SceneObject root = BuildNode(bundle, assetName, prefab.Root, null, batch);
        // Replaces the name stored in the root node; child objects keep their node names.
        root.name = objectName;
        return root;
    }

    private static SceneObject BuildNode(Bundle bundle, string assetName, PrefabNode node, SceneObject? parent, DecodeBatch? batch)
    {
        SceneObject obj = SceneObject.CreateAsset(node.Name);
        if (parent is not null)
        {
            obj.transform.SetParent(parent.transform, worldPositionStays: false);
        }

        // Written after parenting, so the stored values, which are relative to the parent, are the
        // last ones set.
        obj.transform.localPosition = node.LocalPosition;
        obj.transform.localRotation = node.LocalRotation;
        obj.transform.localScale = node.LocalScale;
        foreach (ComponentDescription description in node.Components)
        {
            AddComponent(bundle, assetName, obj, description, batch);
        }

        foreach (PrefabNode child in node.Children)
        {
            BuildNode(bundle, assetName, child, obj, batch);
        }

        // Applied once the components and the whole subtree exist; the recursion has returned, so
        // children get their own flag before their parent does.
        obj.SetActive(node.Active);
        return obj;
    }

    private static void AddComponent(Bundle bundle, string assetName, SceneObject obj, ComponentDescription description, DecodeBatch? batch)
    {
        Component component;
        switch (description)
        {
            case SpriteRendererDescription s:
                var sprite = obj.AddComponent<SpriteRenderer>();
                // A description without a reference gives null silently, while one that cannot be
                // resolved gives null with a warning. Resolve also compares the stored type with
                // the expected one before loading, so the two types named here must agree.
                sprite.sprite = s.Sprite is { } spriteRef ? References.Resolve(bundle, spriteRef, BundleAssetType.Sprite, assetName, batch) as Sprite : null;
                sprite.color = s.Color;
                sprite.sortingOrder = s.SortingOrder;
                component = sprite;
                break;
            case TextRendererDescription t:
                var text = obj.AddComponent<TextRenderer>();
                text.textAsset = t.TextAsset is { } textRef ? References.Resolve(bundle, textRef, BundleAssetType.Text, assetName, batch) as TextAsset : null;
                text.text = t.Text;
                text.fontSize = t.FontSize;
                text.color = t.Color;
                component = text;
                break;
            case MeshRendererDescription m:
                var mesh = obj.AddComponent<MeshRenderer>();
                mesh.mesh = m.Mesh is { } meshRef ? References.Resolve(bundle, meshRef, BundleAssetType.Mesh, assetName, batch) as Mesh : null;
                mesh.material = m.Material is { } materialRef ? References.Resolve(bundle, materialRef, BundleAssetType.Material, assetName, batch) as Material : null;
                component = mesh;
                break;
            case MarkerDescription k:
                var marker = obj.AddComponent<Marker>();
                marker.tag = k.Tag;
                foreach (var pair in k.Values)
                {
                    marker.values[pair.Key] = pair.Value;
                }

                component = marker;
                break;
            default:
                // Nothing was added for this description, so the shared assignment below has no
                // component to act on.
                return;
        }

        component.enabled = description.Enabled;
    }
}
