using System.Collections.Generic;

namespace Orv.Engine.Pooling;

/// <summary>A pool of reusable lists: take one with <see cref="Get"/>, give it back with <see cref="Release"/>.</summary>
/// <typeparam name="T">The element type.</typeparam>
/// <remarks>
/// A list given back is emptied at once, so every list handed out is empty. A list given back twice is pooled once.
/// Meant for the main thread; calls from other threads are serialised and cannot corrupt the pool.
/// </remarks>
public static class ListPool<T>
{
    private static readonly CollectionPool<List<T>> s_pool = new(static () => new List<T>(), static list => list.Clear());

    /// <summary>How many lists wait in the pool.</summary>
    public static int CountInactive => s_pool.CountInactive;

    /// <summary>Takes an empty list from the pool, or a new one when the pool is empty.</summary>
    /// <returns>An empty list.</returns>
    public static List<T> Get() => s_pool.Get();

    /// <summary>Empties the list and keeps it for a later <see cref="Get"/>.</summary>
    /// <param name="list">A list; the caller must not use it afterwards.</param>
    /// <exception cref="System.ArgumentNullException"><paramref name="list"/> is null.</exception>
    public static void Release(List<T> list) => s_pool.Release(list);
}
