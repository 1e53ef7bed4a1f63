/*
 * Runs one set of contract checks against each kind of collection pool that PoolKind.All lists.
 * PoolKind.Of turns a kind's name and an element type into a wrapper with the same Get, Fill,
 * Count and Release for them all, so the tests handle collections as plain objects. Pools are
 * shared by element type, which is why the tests pick theirs with care.
 */
using System;

namespace Orv.Engine.Tests.Pooling;

public sealed class PoolTests
{
    [Theory]
    [MemberData(nameof(PoolKind.All), MemberType = typeof(PoolKind))]
    public void Release_FilledCollection_IsEmptiedAndHandedOutAgain(string kind)
    {
        PoolKind pool = PoolKind.Of<ReleasedOnce>(kind);
        object collection = pool.Get();
        pool.Fill(collection);

        pool.Release(collection);
        object again = pool.Get();

        // The same instance must come back, emptied, which shows that Release recycles it and
        // clears what Fill put in.
        Assert.Same(collection, again);
        Assert.Equal(0, pool.Count(again));
    }

    [Theory]
    [MemberData(nameof(PoolKind.All), MemberType = typeof(PoolKind))]
    public void Release_Twice_IsHandedOutOnce(string kind)
    {
        PoolKind pool = PoolKind.Of<ReleasedTwice>(kind);
        object collection = pool.Get();

        pool.Release(collection);
        // The repeated release must add nothing; otherwise two callers would be handed the same
        // collection and overwrite each other's contents.
        pool.Release(collection);
        object first = pool.Get();
        object second = pool.Get();

        Assert.Same(collection, first);
        Assert.NotSame(first, second);
    }

    [Theory]
    [MemberData(nameof(PoolKind.All), MemberType = typeof(PoolKind))]
    public void Get_EmptyPool_MakesANewEmptyCollection(string kind)
    {
        PoolKind pool = PoolKind.Of<NeverReleased>(kind);

        object a = pool.Get();
        object b = pool.Get();

        Assert.NotSame(a, b);
        Assert.Equal(0, pool.Count(a));
    }

    [Theory]
    [MemberData(nameof(PoolKind.All), MemberType = typeof(PoolKind))]
    public void Release_Null_Throws(string kind)
    {
        PoolKind pool = PoolKind.Of<ReleasedOnce>(kind);

        // A refused null leaves nothing in the pool that a later Get could hand out.
        Assert.Throws<ArgumentNullException>(() => pool.Release(null!));
    }

    // Element types of their own, so that no other test or product code shares these tests' pool instances.
    private sealed class ReleasedOnce;

    private sealed class ReleasedTwice;

    /// <summary>
    /// No test releases into this pool, so it is empty in whatever order the tests run.
    /// </summary>
    private sealed class NeverReleased;
}
