/*
 * Carries one unit of work through `MainThreadQueue`: a constructor fills one delegate slot when
 * work is posted, and `EngineLoop.DrainQueue` later calls `Run`, logging whatever it throws.
 */
using System;
using System.Threading;

namespace Orv.Engine.Loop;

// One piece of posted work: a plain action, or a callback with its state (so posting need not capture).
internal readonly struct WorkItem
{
    private readonly Action? _action;
    private readonly Action<object?>? _callback;
    /// <summary>
    /// Kept apart from `_callback` because the two delegate types don't convert implicitly; a
    /// separate slot avoids allocating a wrapper per post.
    /// </summary>
    private readonly SendOrPostCallback? _postCallback;
    private readonly object? _state;

    public WorkItem(Action action)
    {
        _action = action;
        _callback = null;
        _postCallback = null;
        _state = null;
    }

    public WorkItem(Action<object?> callback, object? state)
    {
        _action = null;
        _callback = callback;
        _postCallback = null;
        _state = state;
    }

    public WorkItem(SendOrPostCallback callback, object? state)
    {
        _action = null;
        _callback = null;
        _postCallback = callback;
        _state = state;
    }

    public void Run()
    {
        if (_action is not null)
        {
            _action();
        }
        else if (_callback is not null)
        {
            _callback(_state);
        }
        else
        {
            // Reached with all slots null for a `default` item, which then does nothing.
            _postCallback?.Invoke(_state);
        }
    }
}
