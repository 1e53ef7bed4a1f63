using System;
using System.Collections.Generic;
using System.Numerics;

namespace Orv.Engine.Scene;

public sealed partial class SceneObject
{
    private const string CloneSuffix = "(Clone)";

    /// <summary>
    /// Clones an object with its whole hierarchy and components into the scene, keeping the original's local
    /// position, rotation and scale as the clone's world placement. The clone is named after the original with
    /// "(Clone)" appended; its descendants keep their names.
    /// </summary>
    /// <param name="original">The object to clone; an asset or an object of the scene.</param>
    /// <returns>The clone, in the scene and parentless; its components start at the next frame.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="original"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="original"/> has been destroyed.</exception>
    public static SceneObject Instantiate(SceneObject original)
    {
        var clone = CloneHierarchy(original);
        clone.SetInScene(true);
        return clone;
    }

    /// <summary>Clones an object into the scene, placed at a world position and rotation, without a parent.</summary>
    /// <param name="original">The object to clone.</param>
    /// <param name="position">The clone's world position.</param>
    /// <param name="rotation">The clone's world rotation.</param>
    /// <returns>The clone.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="original"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="original"/> has been destroyed.</exception>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        return Instantiate(original, position, rotation, null);
    }

    /// <summary>Clones an object placed at a world position and rotation under a parent (or none).</summary>
    /// <param name="original">The object to clone.</param>
    /// <param name="position">The clone's world position.</param>
    /// <param name="rotation">The clone's world rotation.</param>
    /// <param name="parent">The parent of the clone, or null for a root object of the scene.</param>
    /// <returns>The clone; it is in the scene unless its parent is an asset.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="original"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="original"/> or <paramref name="parent"/> has been destroyed.</exception>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent)
    {
        CheckParent(parent);
        var clone = CloneHierarchy(original);
        clone.Transform.SetParent(parent, worldPositionStays: false);
        clone.Transform.Position = position;
        clone.Transform.Rotation = rotation;
        clone.SetInScene(parent is null || parent.SceneObject.IsInScene);
        return clone;
    }

    /// <summary>Clones an object under a parent, keeping the original's local placement relative to that parent.</summary>
    /// <param name="original">The object to clone.</param>
    /// <param name="parent">The parent of the clone, or null for a root object of the scene.</param>
    /// <returns>The clone.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="original"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="original"/> or <paramref name="parent"/> has been destroyed.</exception>
    public static SceneObject Instantiate(SceneObject original, Transform? parent)
    {
        CheckParent(parent);
        var clone = CloneHierarchy(original);
        clone.Transform.SetParent(parent, worldPositionStays: false);
        clone.SetInScene(parent is null || parent.SceneObject.IsInScene);
        return clone;
    }

    private static void CheckParent(Transform? parent)
    {
        if (parent is not null && parent.SceneObject.IsDestroyed)
        {
            throw new ArgumentException($"cannot clone under the destroyed object \"{parent.SceneObject.Name}\"", nameof(parent));
        }
    }

    private static SceneObject CloneHierarchy(SceneObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"cannot clone the destroyed object \"{original.Name}\"", nameof(original));
        }

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyNode(original, null, map, pairs);
        root.Name = original.Name + CloneSuffix;

        // Settings are copied only once every copy exists, so a field pointing anywhere inside the hierarchy can
        // be redirected to the matching copy.
        var previous = ComponentCopier.CurrentMap;
        ComponentCopier.CurrentMap = map;
        try
        {
            for (int i = 0; i < pairs.Count; i++)
            {
                pairs[i].Copy.Enabled = pairs[i].Source.Enabled;
                pairs[i].Source.RunCopyTo(pairs[i].Copy);
            }
        }
        finally
        {
            ComponentCopier.CurrentMap = previous;
        }

        return root;
    }

    private static SceneObject CopyNode(SceneObject source, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = CreateAsset(source.Name);
        copy._activeSelf = source._activeSelf;
        copy.Transform.CopyLocalFrom(source.Transform);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        map[source] = copy;
        map[source.Transform] = copy.Transform;
        for (int i = 0; i < source._components.Count; i++)
        {
            var component = source._components[i];
            var componentCopy = CreateComponent(component.GetType());
            copy.AttachWithoutRegistering(componentCopy);
            map[component] = componentCopy;
            pairs.Add((component, componentCopy));
        }

        var children = source.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            CopyNode(children[i].SceneObject, copy.Transform, map, pairs);
        }

        return copy;
    }
}
