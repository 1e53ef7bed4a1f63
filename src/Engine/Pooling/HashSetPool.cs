using System.Collections.Generic;

namespace Orv.Engine.Pooling;

/// <summary>A pool of reusable sets: take one with <see cref="Get"/>, give it back with <see cref="Release"/>.</summary>
/// <typeparam name="T">The element type.</typeparam>
/// <remarks>
/// A set given back is emptied at once, so every set handed out is empty; sets use the default comparer.
/// A set given back twice is pooled once. Meant for the main thread; calls from other threads are serialised.
/// </remarks>
public static class HashSetPool<T>
{
    private static readonly CollectionPool<HashSet<T>> s_pool = new(static () => new HashSet<T>(), static set => set.Clear());

    /// <summary>How many sets wait in the pool.</summary>
    public static int CountInactive => s_pool.CountInactive;

    /// <summary>Takes an empty set from the pool, or a new one when the pool is empty.</summary>
    /// <returns>An empty set.</returns>
    public static HashSet<T> Get() => s_pool.Get();

    /// <summary>Empties the set and keeps it for a later <see cref="Get"/>.</summary>
    /// <param name="set">A set; the caller must not use it afterwards.</param>
    /// <exception cref="System.ArgumentNullException"><paramref name="set"/> is null.</exception>
    public static void Release(HashSet<T> set) => s_pool.Release(set);
}
