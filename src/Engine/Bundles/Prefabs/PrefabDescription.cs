using System;

namespace Orv.Engine.Bundles;

/// <summary>
/// A scene-object prefab as a bundle stores it: plain data describing the hierarchy under
/// <see cref="Root"/>. Loading it from a bundle builds the scene objects.
/// </summary>
public sealed class PrefabDescription
{
    /// <summary>Creates a description.</summary>
    /// <param name="root">The root node.</param>
    /// <exception cref="ArgumentNullException"><paramref name="root"/> is null.</exception>
    public PrefabDescription(PrefabNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
    }

    /// <summary>The root node; its name is not the prefab's object name, which comes from the asset name.</summary>
    public PrefabNode Root { get; }
}
