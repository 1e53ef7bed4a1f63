using System;
using System.Collections.Generic;
using Orv.Engine.Objects;

namespace Orv.Engine.Scene;

/// <summary>
/// An object of the scene: a name, an active state, a <see cref="Transform"/> and a list of components.
/// Objects made with the public constructor or by cloning are in the scene; objects that a bundle builds from a
/// prefab are assets, outside the scene, until cloned.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an active, parentless object in the scene.</summary>
    /// <param name="name">The object's name.</param>
    public SceneObject(string name)
        : this(name, inScene: true)
    {
    }

    private SceneObject(string name, bool inScene)
        : base(name)
    {
        Transform = new Transform(this);
        if (inScene)
        {
            IsInScene = true;
            SceneRuntime.Instance.AddRoot(this);
        }
    }

    /// <summary>The object's own active state, whatever its parents' states.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the object and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The object's position, rotation, scale and place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Whether the object is part of the scene (its components get callbacks), rather than an asset.</summary>
    public bool IsInScene { get; private set; }

    /// <summary>Whether the object (through its hierarchy's root) survives <see cref="SceneManager.LoadScene"/>.</summary>
    public bool IsKeptAcrossSceneLoads => Transform.Root.SceneObject.KeepOnLoad;

    internal bool KeepOnLoad { get; set; }

    /// <summary>
    /// Makes an object that is an asset, outside the scene (as a bundle builds a prefab): its components get no
    /// callbacks and it is not among the scene's roots until it is cloned with <see cref="Instantiate(SceneObject)"/>.
    /// </summary>
    /// <param name="name">The object's name.</param>
    /// <returns>The new object, active and parentless.</returns>
    public static SceneObject CreateAsset(string name) => new(name, inScene: false);

    /// <summary>Sets the object's own active state.</summary>
    /// <param name="value">The new state.</param>
    public void SetActive(bool value) => _activeSelf = value;

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    /// <typeparam name="T">The component type.</typeparam>
    /// <returns>The new component; in the scene it starts at the next frame.</returns>
    /// <exception cref="InvalidOperationException">The object has been destroyed.</exception>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a new component of the given type.</summary>
    /// <param name="type">A non-abstract component type with a public parameterless constructor.</param>
    /// <returns>The new component.</returns>
    /// <exception cref="ArgumentException"><paramref name="type"/> is not such a component type.</exception>
    /// <exception cref="InvalidOperationException">The object has been destroyed.</exception>
    public Component AddComponent(Type type)
    {
        var component = CreateComponent(type);
        Attach(component);
        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/>, or none.</summary>
    /// <typeparam name="T">The component type or an interface.</typeparam>
    /// <returns>The component, or the default value.</returns>
    public T? GetComponent<T>()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match)
            {
                return match;
            }
        }

        return default;
    }

    /// <summary>The first component that is a <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    /// <typeparam name="T">The component type or an interface.</typeparam>
    /// <returns>The component, or the default value.</returns>
    public T? GetComponentInChildren<T>()
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return default;
    }

    /// <summary>Marks the root of this object's hierarchy to survive scene loads.</summary>
    /// <param name="target">The object; null does nothing.</param>
    public static void KeepAcrossSceneLoads(SceneObject? target)
    {
        if (target is not null)
        {
            target.Transform.Root.SceneObject.KeepOnLoad = true;
        }
    }

    /// <summary>The first active object of the scene with this name, searching roots and then their descendants.</summary>
    /// <param name="name">The exact name (ordinal).</param>
    /// <returns>The object, or none.</returns>
    public static SceneObject? Find(string name) => SceneRuntime.Instance.Find(name);

    /// <summary>Destroys the children (depth first), then the components, then leaves the parent and the scene.</summary>
    protected override void OnDestroyed()
    {
        var children = Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count)
            {
                Destroy(children[i].SceneObject);
            }
        }

        for (int i = _components.Count - 1; i >= 0; i--)
        {
            if (i < _components.Count)
            {
                Destroy(_components[i]);
            }
        }

        Transform.DetachFromParent();
        if (IsInScene)
        {
            SceneRuntime.Instance.RemoveRoot(this);
            IsInScene = false;
        }
    }

    internal void RemoveDestroyedComponent(Component component) => _components.Remove(component);

    internal void AttachWithoutRegistering(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    // Moves this object and its descendants into or out of the scene, registering their components.
    internal void SetInScene(bool inScene)
    {
        if (IsInScene == inScene)
        {
            return;
        }

        IsInScene = inScene;
        if (Transform.Parent is null)
        {
            if (inScene)
            {
                SceneRuntime.Instance.AddRoot(this);
            }
            else
            {
                SceneRuntime.Instance.RemoveRoot(this);
            }
        }

        for (int i = 0; i < _components.Count; i++)
        {
            if (inScene)
            {
                SceneRuntime.Instance.Register(_components[i]);
            }
            else
            {
                SceneRuntime.Instance.Unregister(_components[i]);
            }
        }

        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.SetInScene(inScene);
        }
    }

    internal static Component CreateComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.Name} is not a component type with a public parameterless constructor", nameof(type));
        }

        return (Component)Activator.CreateInstance(type)!;
    }

    private void Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object \"{Name}\"");
        }

        AttachWithoutRegistering(component);
        if (IsInScene)
        {
            SceneRuntime.Instance.Register(component);
        }
    }
}
