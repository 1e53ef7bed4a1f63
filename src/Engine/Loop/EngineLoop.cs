using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Threading;
using Orv.Engine.Async;
using Orv.Engine.Logging;
using Orv.Engine.Scene;
using Orv.Engine.Timing;

namespace Orv.Engine.Loop;

/// <summary>
/// The engine loop: owns the main thread and runs one frame per <see cref="Frame"/> call. The game drives it with a
/// <see cref="RealClock"/>; tests drive it with a <see cref="Timing.ManualClock"/> and <see cref="Step"/>.
/// </summary>
/// <remarks>
/// One loop per process: constructing a loop makes it <see cref="Current"/> (a loop still current is disposed
/// first), disposing clears it and destroys every scene object. Every member is main-thread only except
/// <see cref="Post(Action)"/>. The main thread is the thread that drives the frames.
/// </remarks>
public sealed partial class EngineLoop : IDisposable
{
    private static EngineLoop? s_current;

    private readonly IClock _clock;
    private readonly MainThreadQueue _queue = new();
    private readonly EngineSynchronizationContext _syncContext;
    private readonly List<WaitOperation> _waits = new();
    private readonly List<WaitOperation> _dueWaits = new();
    private readonly SceneRuntime _scene;
    private int _threadId;
    private double _lastClock;
    private bool _inFrame;
    private bool _disposed;

    /// <summary>Creates the loop of the process on the calling thread, which becomes the main thread.</summary>
    /// <param name="clock">The clock that measures real time between frames.</param>
    /// <exception cref="ArgumentNullException"><paramref name="clock"/> is null.</exception>
    public EngineLoop(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        s_current?.Dispose();
        _clock = clock;
        _lastClock = clock.ElapsedSeconds;
        _threadId = Environment.CurrentManagedThreadId;
        _syncContext = new EngineSynchronizationContext(this);
        _scene = SceneRuntime.Instance;
        _scene.Reset();
        EngineTime.Reset();
        s_current = this;
    }

    /// <summary>The loop of the process, or null when none is running.</summary>
    public static EngineLoop? Current => Volatile.Read(ref s_current);

    /// <summary>Whether the calling thread is the main thread of the running loop.</summary>
    public static bool IsMainThread => Current?.IsLoopThread ?? false;

    /// <summary>The clock this loop reads at the start of each frame.</summary>
    public IClock Clock => _clock;

    /// <summary>The manual clock when the loop was built on one, else null.</summary>
    public ManualClock? ManualClock => _clock as ManualClock;

    /// <summary>The context that brings .NET await continuations back to this loop; installed while a frame runs.</summary>
    public SynchronizationContext SyncContext => _syncContext;

    /// <summary>How many frames this loop has run.</summary>
    public int FrameCount { get; private set; }

    /// <summary>How many posted pieces of work wait for the next frame.</summary>
    public int PendingPostCount => _queue.PendingCount;

    /// <summary>How many timed waits have not finished yet.</summary>
    public int PendingWaitCount => _waits.Count;

    internal bool IsLoopThread => !_disposed && Environment.CurrentManagedThreadId == Volatile.Read(ref _threadId);

    /// <summary>Creates a loop on a new manual clock.</summary>
    /// <param name="clock">The clock, to advance directly or through <see cref="Step"/>.</param>
    /// <returns>The new current loop.</returns>
    public static EngineLoop CreateManual(out ManualClock clock)
    {
        clock = new ManualClock();
        return new EngineLoop(clock);
    }

    /// <summary>Queues work for the main thread; it runs at the start of the running loop's next frame.</summary>
    /// <param name="action">The work.</param>
    /// <remarks>Thread-safe. Work posted while a frame drains its queue runs in the following frame.</remarks>
    /// <exception cref="ArgumentNullException"><paramref name="action"/> is null.</exception>
    /// <exception cref="InvalidOperationException">No engine loop is running.</exception>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var loop = Current ?? ThrowNoLoop();
        loop.Enqueue(new WorkItem(action));
    }

    /// <summary>Queues a callback with its state for the main thread, without a capturing closure.</summary>
    /// <param name="callback">The work.</param>
    /// <param name="state">Its argument.</param>
    /// <exception cref="ArgumentNullException"><paramref name="callback"/> is null.</exception>
    /// <exception cref="InvalidOperationException">No engine loop is running.</exception>
    public static void Post(Action<object?> callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var loop = Current ?? ThrowNoLoop();
        loop.Enqueue(new WorkItem(callback, state));
    }

    /// <summary>
    /// Runs one frame: updates engine time from the clock, runs posted work, finishes due timed waits, starts new
    /// components, updates active components and runs due repeating invokes.
    /// </summary>
    /// <remarks>An exception thrown by a piece of work or a component callback is logged and the frame goes on.</remarks>
    /// <exception cref="InvalidOperationException">Called from inside a frame.</exception>
    /// <exception cref="ObjectDisposedException">The loop has been disposed.</exception>
    public void Frame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
        {
            ThrowNested();
        }

        _inFrame = true;
        Volatile.Write(ref _threadId, Environment.CurrentManagedThreadId);
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_syncContext);
        try
        {
            double now = _clock.ElapsedSeconds;
            double delta = Math.Max(0.0, now - _lastClock);
            _lastClock = now;
            FrameCount++;
            EngineTime.BeginFrame(now, delta);
            DrainQueue();
            FireDueWaits(now);
            _scene.StartPending();
            _scene.UpdateAll();
            _scene.RunDueInvokes(EngineTime.Time);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _inFrame = false;
        }
    }

    /// <summary>Ends the loop: drops queued work and pending waits and destroys every scene object.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _queue.Dispose();
        _waits.Clear();
        _scene.Reset();
        Interlocked.CompareExchange(ref s_current, null, this);
    }

    internal bool Enqueue(in WorkItem item) => _queue.Enqueue(item);

    internal bool Enqueue(Action<object?> callback, object? state) => _queue.Enqueue(new WorkItem(callback, state));

    internal WaitOperation AddWait(double seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var wait = new WaitOperation(_clock.ElapsedSeconds + Math.Max(0.0, seconds));
        _waits.Add(wait);
        return wait;
    }

    private void DrainQueue()
    {
        var batch = _queue.BeginDrain();
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                try
                {
                    batch[i].Run();
                }
                catch (Exception e)
                {
                    // The loop is the last boundary: one failing completion must not stop the frame or the game.
                    EngineLog.Error($"exception in main-thread work: {e}");
                }
            }
        }
        finally
        {
            _queue.EndDrain(batch);
        }
    }

    private void FireDueWaits(double now)
    {
        if (_waits.Count == 0)
        {
            return;
        }

        // Waits keep their creation order in the list, so compacting in place and finishing the due ones in list
        // order keeps equal deadlines first-come first-served; a later deadline that is also due goes after.
        int kept = 0;
        for (int i = 0; i < _waits.Count; i++)
        {
            var wait = _waits[i];
            if (IsDue(wait.DeadlineSeconds, now))
            {
                _dueWaits.Add(wait);
            }
            else
            {
                _waits[kept++] = wait;
            }
        }

        _waits.RemoveRange(kept, _waits.Count - kept);
        if (_dueWaits.Count > 1)
        {
            SortStable(_dueWaits);
        }

        for (int i = 0; i < _dueWaits.Count; i++)
        {
            try
            {
                _dueWaits[i].Finish();
            }
            catch (Exception e)
            {
                // As for main-thread work: the other waits due this frame still finish.
                EngineLog.Error($"exception in a timed wait: {e}");
            }
        }

        _dueWaits.Clear();
    }

    // A manual clock that sums float deltas can land a hair below a deadline it should meet.
    private static bool IsDue(double deadline, double now) => now + 1e-9 >= deadline;

    private static void SortStable(List<WaitOperation> list)
    {
        // Insertion sort: stable, no allocation, and the due list of one frame is short.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].DeadlineSeconds > item.DeadlineSeconds)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    [DoesNotReturn]
    private static EngineLoop ThrowNoLoop() => throw new InvalidOperationException("no engine loop is running to take the posted work");

    [DoesNotReturn]
    private static void ThrowNested() => throw new InvalidOperationException("a frame cannot run from inside another frame");
}
