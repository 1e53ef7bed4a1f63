using System;
using System.Collections.Generic;
using Orv.Engine.Logging;
using Orv.Engine.Loop;

namespace Orv.Engine.Async;

/// <summary>
/// An engine operation that finishes later: a bundle open, an asset load, a web request, a timed wait.
/// Its <see cref="Completed"/> event is raised once, on the main thread.
/// </summary>
/// <remarks>
/// Main thread only, except <see cref="Complete"/>, which a worker thread may call: the completion is then posted
/// to the engine loop and raised at the start of the next frame, so observers never run on a worker thread.
/// </remarks>
public class AsyncOperation
{
    private static readonly Action<object?> s_completeFromQueue = static state => ((AsyncOperation)state!).RaiseCompleted();

    private List<Action<AsyncOperation>>? _subscribers;
    private bool _completionRequested;

    /// <summary>Whether the operation has finished (whatever its outcome).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Progress between 0 and 1; 1 once finished.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>
    /// Raised once when the operation finishes, on the main thread. A subscriber added after the operation has
    /// finished is called at once, inside the add.
    /// </summary>
    /// <remarks>
    /// Subscribers run in the order they were added. One that throws is logged as an error and the others still run;
    /// a subscriber added after completion runs inside the add and its exception reaches the caller.
    /// </remarks>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone)
            {
                value(this);
                return;
            }

            (_subscribers ??= new List<Action<AsyncOperation>>(1)).Add(value);
        }

        remove
        {
            _subscribers?.Remove(value);
        }
    }

    /// <summary>
    /// Finishes the operation and raises <see cref="Completed"/>. Only the first call counts; later calls do nothing.
    /// </summary>
    /// <remarks>
    /// On the main thread (or when no engine loop runs) the event is raised inside the call. From another thread the
    /// completion is posted to the running loop and raised at the start of its next frame.
    /// </remarks>
    protected internal void Complete()
    {
        if (_completionRequested)
        {
            return;
        }

        _completionRequested = true;
        var loop = EngineLoop.Current;
        if (loop is not null && !loop.IsLoopThread)
        {
            loop.Enqueue(s_completeFromQueue, this);
            return;
        }

        RaiseCompleted();
    }

    private void RaiseCompleted()
    {
        IsDone = true;
        var subscribers = _subscribers;
        _subscribers = null;
        if (subscribers is null)
        {
            return;
        }

        for (int i = 0; i < subscribers.Count; i++)
        {
            try
            {
                subscribers[i](this);
            }
            catch (Exception e)
            {
                // One failing observer must not keep the operation's other observers from ever hearing of it.
                EngineLog.Error($"exception in a completion callback of {GetType().Name}: {e}");
            }
        }
    }
}
