/*
 * Turns a stored prefab description into a tree of scene objects. Build starts at the root, and
 * BuildNode handles one node at a time: it creates the object, attaches it to its parent, sets the
 * transform, adds the components through AddComponent and then recurses into the children.
 * References to other assets are resolved along the way, with the same bundle, asset name and
 * batch handed down through the whole tree.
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
        // Replaces the name BuildNode took from the root node; the names of the nodes below stay
        // as stored.
        root.Name = objectName;
        return root;
    }

    private static SceneObject BuildNode(Bundle bundle, string assetName, PrefabNode node, SceneObject? parent, DecodeBatch? batch)
    {
        SceneObject obj = SceneObject.CreateAsset(node.Name);
        // Only the root comes without a parent. The stored transform is relative to the parent, so
        // the object is attached first and then given its local values.
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        obj.Transform.LocalPosition = node.LocalPosition;
        obj.Transform.LocalRotation = node.LocalRotation;
        obj.Transform.LocalScale = node.LocalScale;
        foreach (ComponentDescription description in node.Components)
        {
            AddComponent(bundle, assetName, obj, description, batch);
        }

        foreach (PrefabNode child in node.Children)
        {
            BuildNode(bundle, assetName, child, obj, batch);
        }

        // Set last, after the node's own components and its whole subtree are in place, so the
        // stored state is applied to a finished object.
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
                // No reference gives null without a lookup, and the cast gives null if the
                // resolved object is not a sprite. The other references below follow the same
                // pattern.
                sprite.Sprite = s.Sprite is { } spriteRef ? References.Resolve(bundle, spriteRef, BundleAssetType.Sprite, assetName, batch) as Sprite : null;
                sprite.Color = s.Color;
                sprite.SortingOrder = s.SortingOrder;
                component = sprite;
                break;
            case TextRendererDescription t:
                var text = obj.AddComponent<TextRenderer>();
                text.TextAsset = t.TextAsset is { } textRef ? References.Resolve(bundle, textRef, BundleAssetType.Text, assetName, batch) as TextAsset : null;
                text.Text = t.Text;
                text.FontSize = t.FontSize;
                text.Color = t.Color;
                component = text;
                break;
            case MeshRendererDescription m:
                var mesh = obj.AddComponent<MeshRenderer>();
                mesh.Mesh = m.Mesh is { } meshRef ? References.Resolve(bundle, meshRef, BundleAssetType.Mesh, assetName, batch) as Mesh : null;
                mesh.Material = m.Material is { } materialRef ? References.Resolve(bundle, materialRef, BundleAssetType.Material, assetName, batch) as Material : null;
                component = mesh;
                break;
            case MarkerDescription k:
                var marker = obj.AddComponent<Marker>();
                marker.Tag = k.Tag;
                foreach (var pair in k.Values)
                {
                    // Assigned by key, so the stored order of the pairs does not decide what a
                    // lookup finds.
                    marker.Values[pair.Key] = pair.Value;
                }

                component = marker;
                break;
            default:
                return;
        }

        // Shared by all the kinds above, and applied once the component's other properties are
        // set.
        component.Enabled = description.Enabled;
    }
}
