/*
 * Checks how a child's world and local positions follow from its parent, and how SetParent keeps
 * the hierarchy and SceneManager's list of roots in step. A SceneObject needs a running loop, so
 * each test holds a manual one that is disposed with it.
 */
using System;
using System.Numerics;
using Orv.Engine.Loop;
using Orv.Engine.Scene;

namespace Orv.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly EngineLoop _loop = EngineLoop.CreateManual(out _);

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void Position_UnderRotatedScaledParent_IsComposed()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);

        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The local point (1, 0, 0) is scaled to (2, 0, 0), turned a quarter circle about Z to (0,
        // 2, 0), then moved by the parent to (5, 2, 0). Four decimals absorb the rounding of the
        // quaternion.
        Assert.Equal(5f, child.Transform.Position.X, 4);
        Assert.Equal(2f, child.Transform.Position.Y, 4);
    }

    [Fact]
    public void SetParent_KeepsTheWorldPositionByDefault()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        var child = new SceneObject("child");
        child.Transform.Position = new Vector3(4, 4, 4);

        child.Transform.SetParent(parent.Transform);

        Assert.Equal(new Vector3(4, 4, 4), child.Transform.Position);
        // The parent is neither turned nor scaled, so the local position is the plain difference:
        // (4-1, 4-2, 4-3).
        Assert.Equal(new Vector3(3, 2, 1), child.Transform.LocalPosition);
        Assert.Equal([child.Transform], parent.Transform.Children);
        Assert.DoesNotContain(child, SceneManager.RootObjects);
    }

    [Fact]
    public void SetParent_ToNull_MakesARootAgain()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);

        child.Transform.SetParent(null);

        Assert.Null(child.Transform.Parent);
        Assert.Empty(parent.Transform.Children);
        Assert.Contains(child, SceneManager.RootObjects);
    }

    [Fact]
    public void SetParent_UnderOwnDescendant_Throws()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);

        // Either call would close a loop in the parent chain, and a walk up to the root would then
        // never end; a transform counts as its own descendant here.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(child.Transform));
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(root.Transform));
    }
}
