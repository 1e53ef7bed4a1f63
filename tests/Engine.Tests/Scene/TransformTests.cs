/*
 * Checks how transforms combine world and local coordinates, and how SetParent maintains the
 * hierarchy. Each test gets its own manual loop from the field initializer, and Dispose ends it
 * after the test. The hierarchy tests look at both sides of a link, since the child's parent, the
 * parent's children and the scene's root list have to agree.
 */
using System;
using System.Numerics;
using Orv.Engine.Loop;
using Orv.Engine.Scene;
using Xunit;

namespace Orv.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly EngineLoop _loop = EngineLoop.CreateManual(out _);

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void Position_UnderRotatedScaledParent_IsComposed()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(5, 0, 0);
        parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        // With worldPositionStays false the child keeps its local values, so the parent's scale
        // and rotation act on them without compensation.
        child.transform.SetParent(parent.transform, worldPositionStays: false);

        child.transform.localPosition = new Vector3(1, 0, 0);

        // Local (1, 0, 0) is scaled by 2 to (2, 0, 0), turned a quarter circle about Z to (0, 2,
        // 0), then moved by the parent to (5, 2, 0). Four decimals are compared because a float
        // quarter turn is not exact.
        Assert.Equal(5f, child.transform.position.X, 4);
        Assert.Equal(2f, child.transform.position.Y, 4);
    }

    [Fact]
    public void SetParent_KeepsTheWorldPositionByDefault()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(1, 2, 3);
        var child = new SceneObject("child");
        child.transform.position = new Vector3(4, 4, 4);

        child.transform.SetParent(parent.transform);

        Assert.Equal(new Vector3(4, 4, 4), child.transform.position);
        // The local position absorbs the parent's offset: (4, 4, 4) minus (1, 2, 3) is (3, 2, 1).
        Assert.Equal(new Vector3(3, 2, 1), child.transform.localPosition);
        Assert.Equal([child.transform], parent.transform.children);
        Assert.DoesNotContain(child, SceneManager.rootObjects);
    }

    [Fact]
    public void SetParent_ToNull_MakesARootAgain()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);

        child.transform.SetParent(null);

        Assert.Null(child.transform.parent);
        Assert.Empty(parent.transform.children);
        Assert.Contains(child, SceneManager.rootObjects);
    }

    [Fact]
    public void SetParent_UnderOwnDescendant_Throws()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform);

        // Either call would close a cycle in the hierarchy, and parenting an object to itself is
        // the shortest such cycle.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(child.transform));
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(root.transform));
    }
}
