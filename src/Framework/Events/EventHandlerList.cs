using System;

namespace Orv.Framework.Events;

/// <summary>The handlers of one event type on one entity, in subscription order.</summary>
/// <typeparam name="TEvent">The event type.</typeparam>
/// <remarks>
/// A delivery walks the list in place, so a publish allocates nothing. Handlers may subscribe and unsubscribe
/// from inside a delivery: a removal during a walk leaves a hole (the removed handler is not called any more,
/// the others keep their positions) that is closed when the outermost walk ends; a handler added during a walk
/// is first called by the next publish.
/// </remarks>
internal sealed class EventHandlerList<TEvent>
{
    private Action<TEvent>?[] _handlers = new Action<TEvent>?[2];
    private int _end;
    private int _live;
    private int _walkDepth;
    private bool _hasHoles;

    /// <summary>The number of registered handlers.</summary>
    public int Count => _live;

    /// <summary>Appends <paramref name="handler"/>; the same handler added twice is called twice.</summary>
    public void Add(Action<TEvent> handler)
    {
        if (_end == _handlers.Length)
        {
            Array.Resize(ref _handlers, _handlers.Length * 2);
        }

        _handlers[_end++] = handler;
        _live++;
    }

    /// <summary>Removes the most recent registration equal to <paramref name="handler"/>; false when there is none.</summary>
    public bool Remove(Action<TEvent> handler)
    {
        for (int i = _end - 1; i >= 0; i--)
        {
            Action<TEvent>? candidate = _handlers[i];
            if (candidate is null || !candidate.Equals(handler))
            {
                continue;
            }

            _live--;
            if (_walkDepth > 0)
            {
                // Shifting now would move a not-yet-called handler under the walk's index and skip it.
                _handlers[i] = null;
                _hasHoles = true;
            }
            else
            {
                Array.Copy(_handlers, i + 1, _handlers, i, _end - i - 1);
                _handlers[--_end] = null;
            }

            return true;
        }

        return false;
    }

    /// <summary>Calls every handler registered when the delivery starts, in order; a handler's exception propagates.</summary>
    public void Deliver(TEvent evt)
    {
        int end = _end;
        _walkDepth++;
        try
        {
            for (int i = 0; i < end; i++)
            {
                // Read the field each time: a handler that subscribes may have grown the array.
                _handlers[i]?.Invoke(evt);
            }
        }
        finally
        {
            if (--_walkDepth == 0 && _hasHoles)
            {
                Compact();
            }
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _end; read++)
        {
            Action<TEvent>? handler = _handlers[read];
            if (handler is not null)
            {
                _handlers[write++] = handler;
            }
        }

        Array.Clear(_handlers, write, _end - write);
        _end = write;
        _hasHoles = false;
    }
}
