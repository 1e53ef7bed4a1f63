using System;
using Orv.Engine.Loop;

namespace Orv.Framework.Tasks;

/// <summary>A capped, lock-free free list of task sources of one type: an intrusive stack.</summary>
/// <typeparam name="TNode">The source type.</typeparam>
/// <remarks>
/// Tasks are rented, completed and awaited on the main thread, so the pool takes no lock. The stack is
/// thread-static and only used on the engine loop's thread (or on any thread while no loop exists, as in unit
/// tests and benchmarks); anywhere else a rent allocates and a return drops, which is always safe. When full,
/// a returned source is dropped for the collector: the cap bounds what a burst of concurrent loads leaves behind.
/// </remarks>
internal static class OrvTaskPool<TNode>
    where TNode : class, IOrvTaskPoolNode<TNode>
{
    /// <summary>The most sources of this type kept per thread.</summary>
    public const int Capacity = 256;

    [ThreadStatic]
    private static TNode? t_head;

    [ThreadStatic]
    private static int t_count;

    /// <summary>The number of free sources of this type on the calling thread (diagnostics and tests).</summary>
    public static int Count => t_count;

    /// <summary>Takes a free source, or none when the pool is empty or may not be used on this thread.</summary>
    public static TNode? TryRent()
    {
        TNode? head = t_head;
        if (head is null || !IsPoolThread())
        {
            return null;
        }

        t_head = head.NextInPool;
        head.NextInPool = null;
        t_count--;
        return head;
    }

    /// <summary>Gives back a source that has been reset; drops it when the pool is full or off the main thread.</summary>
    public static void Return(TNode node)
    {
        if (t_count >= Capacity || !IsPoolThread())
        {
            return;
        }

        node.NextInPool = t_head;
        t_head = node;
        t_count++;
    }

    private static bool IsPoolThread() => EngineLoop.Current is null || EngineLoop.IsMainThread;
}
