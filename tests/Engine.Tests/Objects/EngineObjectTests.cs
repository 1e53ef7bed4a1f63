/*
 * Checks the lifetime rules of EngineObject: a destroyed object remains an ordinary .NET
 * reference, yet Exists and IsAlive report it as gone. The tests reach that state by an explicit
 * Destroy, by a weak reference to a destroyed target and by garbage collection, using the small
 * Plain subclass where they need to count callbacks.
 */
using System;
using System.Runtime.CompilerServices;
using Orv.Engine.Objects;
using Orv.Engine.Scene;

namespace Orv.Engine.Tests.Objects;

public sealed class EngineObjectTests
{
    [Fact]
    public void Destroy_ObjectTestsAsGone()
    {
        var item = new Plain("texture");

        EngineObject.Destroy(item);

        Assert.True(item.IsDestroyed);
        Assert.False(EngineObject.Exists(item));
        Assert.False(EngineObject.IsAlive(item));
        // Destroying leaves the name readable, so code still holding the reference can report what
        // it was.
        Assert.Equal("texture", item.Name);
    }

    [Fact]
    public void Exists_NullOrLive_AnswersLikeAbsentAndPresent()
    {
        Assert.False(EngineObject.Exists(null));
        Assert.True(EngineObject.Exists(new Plain("x")));
        Assert.False(EngineObject.IsAlive(null));
        // IsAlive accepts objects of other types too, and such an object counts as alive when it
        // is not null.
        Assert.True(EngineObject.IsAlive("any other object"));
    }

    [Fact]
    public void Destroy_Twice_RunsTheCallbackOnceAndCountsOnce()
    {
        var item = new Plain("once");
        // The count is static and covers objects made elsewhere, so only the difference is
        // compared.
        int live = EngineObject.LiveCount;

        EngineObject.Destroy(item);
        EngineObject.Destroy(item);

        Assert.Equal(1, item.DestroyedCalls);
        Assert.Equal(live - 1, EngineObject.LiveCount);
    }

    [Fact]
    public void WeakReference_DestroyedTarget_TestsAsGone()
    {
        var owner = new SceneObject("owner");
        var weak = new WeakReference(owner);

        EngineObject.Destroy(owner);

        // Target gives either the destroyed object or, once collected, null; both must count as
        // gone.
        Assert.False(EngineObject.IsAlive(weak.Target));
    }

    [Fact]
    public void WeakReference_CollectedTarget_TestsAsGone()
    {
        var weak = MakeUnreferenced();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // A second pass reclaims objects that the first one only handed to their finalizers.
        GC.Collect();

        Assert.False(EngineObject.IsAlive(weak.Target));
    }

    [Fact]
    public void InstanceId_IsUniquePerObject()
    {
        Assert.NotEqual(new Plain("a").InstanceId, new Plain("a").InstanceId);
    }

    /// <summary>
    /// Kept out of line so that no stack slot or register of the calling test still holds the
    /// object, which would keep it from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeUnreferenced() => new(new Plain("temporary"));

    private sealed class Plain : EngineObject
    {
        public Plain(string name)
            : base(name)
        {
        }

        public int DestroyedCalls { get; private set; }

        protected override void OnDestroyed() => DestroyedCalls++;
    }
}
