using System;
using Orv.Engine.Logging;
using Orv.Engine.Objects;

namespace Orv.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. While its object is in the scene and active, the loop calls
/// <see cref="Start"/> once before the first <see cref="Update"/>, then <see cref="Update"/> every frame;
/// <see cref="OnDestroy"/> runs when the component or its object is destroyed.
/// </summary>
/// <remarks>
/// Main thread only. Derived types need a public parameterless constructor (components are made by
/// <see cref="SceneObject.AddComponent{T}"/> and by cloning). Components of objects that are assets (prefabs
/// loaded from a bundle, not in the scene) get no callbacks until their object is cloned into the scene.
/// </remarks>
public abstract partial class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>Creates a component; it does nothing until it is attached with <see cref="SceneObject.AddComponent{T}"/>.</summary>
    protected Component()
    {
    }

    /// <summary>The scene object that carries this component.</summary>
    /// <exception cref="InvalidOperationException">The component was never attached to an object.</exception>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"the component {GetType().Name} is not attached to a scene object");

    /// <summary>The transform of the object that carries this component.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>Whether the loop calls this component's <see cref="Start"/> and <see cref="Update"/>; true by default.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    internal bool HasStarted { get; set; }

    internal bool IsRegistered { get; set; }

    /// <summary>Called once, before the first <see cref="Update"/>, in the frame after the component was added to the scene.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame while the component is enabled and its object is active in the hierarchy.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called once when the component or the object that carries it is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Copies this component's settings into <paramref name="clone"/>, a fresh component of the same type on the
    /// cloned object. The default copies every public instance field declared below <see cref="Component"/>; a
    /// field that refers to an object or component inside the cloned hierarchy is pointed at its copy, arrays are
    /// copied shallowly and every other reference is shared.
    /// </summary>
    /// <param name="clone">The new component, of exactly this component's type.</param>
    protected virtual void CopyTo(Component clone)
    {
        ComponentCopier.CopyPublicFields(this, clone);
    }

    /// <summary>Marks the component destroyed, runs <see cref="OnDestroy"/> and detaches it from its object.</summary>
    protected sealed override void OnDestroyed()
    {
        CancelInvoke();
        SceneRuntime.Instance.Unregister(this);
        _sceneObject?.RemoveDestroyedComponent(this);
        try
        {
            OnDestroy();
        }
        catch (Exception e)
        {
            // Destruction goes on for the object's other components and children whatever one callback does.
            EngineLog.Error($"exception in {GetType().Name}.OnDestroy of \"{Name}\": {e}");
        }
    }

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Name = owner.Name;
    }

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunCopyTo(Component clone) => CopyTo(clone);
}
