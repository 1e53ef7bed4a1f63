using System;
using System.Collections.Generic;
using System.Threading;

namespace Orv.Engine.Loop;

// Work posted from any thread for the loop thread. Two lists swap under the lock so the drain runs the work
// without holding it (posted work may post again; that lands in the next frame, never in the current drain).
internal sealed class MainThreadQueue : IDisposable
{
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _posted = new(false);
    private List<WorkItem> _incoming = new();
    private List<WorkItem> _draining = new();
    private bool _closed;

    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _incoming.Count;
            }
        }
    }

    public bool Enqueue(in WorkItem item)
    {
        lock (_gate)
        {
            if (_closed)
            {
                return false;
            }

            _incoming.Add(item);

            // Signalled under the lock so a worker can never touch the event after Dispose has released it.
            _posted.Set();
        }

        return true;
    }

    // Returns the batch to run; the caller must hand it back through EndDrain.
    public List<WorkItem> BeginDrain()
    {
        lock (_gate)
        {
            _posted.Reset();
            (_incoming, _draining) = (_draining, _incoming);
            return _draining;
        }
    }

    public void EndDrain(List<WorkItem> batch)
    {
        batch.Clear();
    }

    // Bounded wait for work to arrive; true when something is queued.
    public bool WaitForWork(int milliseconds)
    {
        if (_closed)
        {
            return false;
        }

        if (milliseconds > 0)
        {
            _posted.Wait(milliseconds);
        }

        return PendingCount > 0;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            _incoming.Clear();
            _posted.Set();
            _posted.Dispose();
        }
    }
}
