/*
 * These tests pin the shared collection pools: Get hands out a released collection, emptied, or a
 * new one if the pool has none. The pools are reached through static methods on generic types, so
 * each test uses its own type argument to keep its collections apart from the others'. Reusing a
 * type argument across tests could let one test receive another's leftovers.
 */
using Orv.Engine.Pooling;
using Xunit;

namespace Orv.Engine.Tests.Pooling;

public sealed class PoolTests
{
    [Fact]
    public void ListPool_ReleasedList_IsEmptiedAndHandedOutAgain()
    {
        var list = ListPool<int>.Get();
        list.Add(1);
        list.Add(2);

        ListPool<int>.Release(list);
        var again = ListPool<int>.Get();

        Assert.Same(list, again);
        Assert.Empty(again);
    }

    [Fact]
    public void HashSetPool_ReleasedSet_IsEmptiedAndHandedOutAgain()
    {
        var set = HashSetPool<string>.Get();
        set.Add("a");

        HashSetPool<string>.Release(set);
        var again = HashSetPool<string>.Get();

        Assert.Same(set, again);
        Assert.Empty(again);
    }

    [Fact]
    public void DictionaryPool_ReleasedTable_IsEmptiedAndHandedOutAgain()
    {
        var table = DictionaryPool<string, int>.Get();
        table["a"] = 1;

        DictionaryPool<string, int>.Release(table);
        var again = DictionaryPool<string, int>.Get();

        Assert.Same(table, again);
        Assert.Empty(again);
    }

    [Fact]
    public void ListPool_ReleasedTwice_IsHandedOutOnce()
    {
        var list = ListPool<long>.Get();

        ListPool<long>.Release(list);
        // The repeated release must be ignored; otherwise both Gets below would return the same
        // list, and two owners would overwrite each other's items.
        ListPool<long>.Release(list);
        var first = ListPool<long>.Get();
        var second = ListPool<long>.Get();

        Assert.Same(list, first);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Get_EmptyPool_MakesANewCollection()
    {
        // No other test here uses this element type, so both calls find the pool empty.
        var a = ListPool<PoolTests>.Get();
        var b = ListPool<PoolTests>.Get();

        Assert.NotSame(a, b);
        Assert.Empty(a);
    }
}
