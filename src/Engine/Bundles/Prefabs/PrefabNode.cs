using System;
using System.Collections.Generic;
using System.Numerics;

namespace Orv.Engine.Bundles;

/// <summary>One scene object of a stored prefab hierarchy: its name, active state, local transform, components and children.</summary>
public sealed class PrefabNode
{
    /// <summary>Creates a node.</summary>
    /// <param name="name">The scene object's name.</param>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    public PrefabNode(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>The scene object's name.</summary>
    public string Name { get; set; }

    /// <summary>Whether the scene object itself is active. Default true.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Rotation relative to the parent. Default identity.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>Scale relative to the parent. Default (1, 1, 1).</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Components, in the order they are added to the scene object.</summary>
    public IList<ComponentDescription> Components { get; } = new List<ComponentDescription>();

    /// <summary>Child nodes, in order.</summary>
    public IList<PrefabNode> Children { get; } = new List<PrefabNode>();

    /// <summary>Adds a component description and returns this node, for building trees in one expression.</summary>
    /// <param name="component">The component.</param>
    /// <returns>This node.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="component"/> is null.</exception>
    public PrefabNode With(ComponentDescription component)
    {
        ArgumentNullException.ThrowIfNull(component);
        Components.Add(component);
        return this;
    }

    /// <summary>Adds a child node and returns this node, for building trees in one expression.</summary>
    /// <param name="child">The child.</param>
    /// <returns>This node.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="child"/> is null.</exception>
    public PrefabNode WithChild(PrefabNode child)
    {
        ArgumentNullException.ThrowIfNull(child);
        Children.Add(child);
        return this;
    }
}
