using System.Collections.Generic;

namespace Orv.Engine.Pooling;

/// <summary>A pool of reusable tables: take one with <see cref="Get"/>, give it back with <see cref="Release"/>.</summary>
/// <typeparam name="TKey">The key type.</typeparam>
/// <typeparam name="TValue">The value type.</typeparam>
/// <remarks>
/// A table given back is emptied at once, so every table handed out is empty; tables use the default comparer.
/// A table given back twice is pooled once. Meant for the main thread; calls from other threads are serialised.
/// </remarks>
public static class DictionaryPool<TKey, TValue>
    where TKey : notnull
{
    private static readonly CollectionPool<Dictionary<TKey, TValue>> s_pool = new(static () => new Dictionary<TKey, TValue>(), static table => table.Clear());

    /// <summary>How many tables wait in the pool.</summary>
    public static int CountInactive => s_pool.CountInactive;

    /// <summary>Takes an empty table from the pool, or a new one when the pool is empty.</summary>
    /// <returns>An empty table.</returns>
    public static Dictionary<TKey, TValue> Get() => s_pool.Get();

    /// <summary>Empties the table and keeps it for a later <see cref="Get"/>.</summary>
    /// <param name="table">A table; the caller must not use it afterwards.</param>
    /// <exception cref="System.ArgumentNullException"><paramref name="table"/> is null.</exception>
    public static void Release(Dictionary<TKey, TValue> table) => s_pool.Release(table);
}
