using System;
using System.Collections.Generic;
using System.Numerics;

namespace Orv.Engine.Scene;

/// <summary>
/// Placement of a <see cref="SceneObject"/>: local position, rotation and scale relative to its parent, the parent
/// and the ordered children. World values are derived from the chain of parents.
/// </summary>
/// <remarks>Main thread only. World scale is approximated per axis (no skew), which suffices for sprites and meshes.</remarks>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    /// <summary>The object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent, or null for a root object.</summary>
    public Transform? Parent => _parent;

    /// <summary>The children, in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>How many children this transform has.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The topmost transform of this hierarchy (this one when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    /// <summary>Scale relative to the parent; (1, 1, 1) by default.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in world space.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => _localRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Approximate world scale: the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The matrix that maps local points to world points.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.LocalToWorldMatrix;
        }
    }

    internal List<Transform> ChildList => _children;

    /// <summary>The child at <paramref name="index"/>.</summary>
    /// <param name="index">From 0 to <see cref="ChildCount"/> - 1.</param>
    /// <returns>The child.</returns>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is out of range.</exception>
    public Transform GetChild(int index) => _children[index];

    /// <summary>The first direct child whose object has this name.</summary>
    /// <param name="name">The exact name (ordinal).</param>
    /// <returns>The child, or none.</returns>
    public Transform? Find(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (string.Equals(_children[i].SceneObject.Name, name, StringComparison.Ordinal))
            {
                return _children[i];
            }
        }

        return null;
    }

    /// <summary>Maps a point from this transform's local space to world space.</summary>
    /// <param name="point">A local point.</param>
    /// <returns>The world point.</returns>
    public Vector3 TransformPoint(Vector3 point) => Position + Vector3.Transform(point * LossyScale, Rotation);

    /// <summary>Maps a point from world space to this transform's local space.</summary>
    /// <param name="point">A world point.</param>
    /// <returns>The local point; an axis of zero scale maps to 0.</returns>
    public Vector3 InverseTransformPoint(Vector3 point)
    {
        var unrotated = Vector3.Transform(point - Position, Quaternion.Inverse(Rotation));
        var scale = LossyScale;
        return new Vector3(SafeDivide(unrotated.X, scale.X), SafeDivide(unrotated.Y, scale.Y), SafeDivide(unrotated.Z, scale.Z));
    }

    /// <summary>Moves this transform under <paramref name="newParent"/>, keeping its world position and rotation.</summary>
    /// <param name="newParent">The new parent, or null to make the object a root.</param>
    /// <exception cref="InvalidOperationException"><paramref name="newParent"/> is this transform or one of its descendants.</exception>
    public void SetParent(Transform? newParent) => SetParent(newParent, worldPositionStays: true);

    /// <summary>Moves this transform under <paramref name="newParent"/>.</summary>
    /// <param name="newParent">The new parent, or null to make the object a root.</param>
    /// <param name="worldPositionStays">True keeps the world position and rotation; false keeps the local ones.</param>
    /// <remarks>An object moved under a parent takes the parent's membership of the scene.</remarks>
    /// <exception cref="InvalidOperationException"><paramref name="newParent"/> is this transform or one of its descendants.</exception>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent)
        {
            return;
        }

        for (var t = newParent; t is not null; t = t._parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"cannot put \"{SceneObject.Name}\" under itself or one of its descendants");
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var runtime = SceneRuntime.Instance;
        if (_parent is null && SceneObject.IsInScene)
        {
            runtime.RemoveRoot(SceneObject);
        }

        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }

        if (newParent is null)
        {
            if (SceneObject.IsInScene)
            {
                runtime.AddRoot(SceneObject);
            }
        }
        else if (newParent.SceneObject.IsInScene != SceneObject.IsInScene)
        {
            SceneObject.SetInScene(newParent.SceneObject.IsInScene);
        }
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
    }

    private static float SafeDivide(float value, float scale) => scale == 0f ? 0f : value / scale;
}
