using System;
using System.Collections.Generic;

namespace Orv.Engine.Pooling;

// The shared mechanics of the three pools. A reference set of the pooled instances makes a second release of the
// same collection a no-op instead of handing it out twice. The cap keeps a burst from pinning memory for good.
internal sealed class CollectionPool<TCollection>
    where TCollection : class
{
    private const int MaxPooled = 256;

    private readonly object _gate = new();
    private readonly Stack<TCollection> _free = new();
    private readonly HashSet<TCollection> _pooled = new(ReferenceEqualityComparer.Instance);
    private readonly Func<TCollection> _create;
    private readonly Action<TCollection> _clear;

    public CollectionPool(Func<TCollection> create, Action<TCollection> clear)
    {
        _create = create;
        _clear = clear;
    }

    public int CountInactive
    {
        get
        {
            lock (_gate)
            {
                return _free.Count;
            }
        }
    }

    public TCollection Get()
    {
        lock (_gate)
        {
            if (_free.TryPop(out var collection))
            {
                _pooled.Remove(collection);
                return collection;
            }
        }

        return _create();
    }

    public void Release(TCollection collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        _clear(collection);
        lock (_gate)
        {
            if (_free.Count < MaxPooled && _pooled.Add(collection))
            {
                _free.Push(collection);
            }
        }
    }
}
