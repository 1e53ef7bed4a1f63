using System;
using System.Threading;

namespace Orv.Engine.Loop;

/// <summary>
/// The main thread's synchronisation context: continuations of ordinary .NET awaits posted here run on the
/// engine loop at the start of its next frame.
/// </summary>
/// <remarks>Installed on the loop thread while a frame runs. <see cref="Post"/> is thread-safe.</remarks>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly EngineLoop _loop;

    internal EngineSynchronizationContext(EngineLoop loop)
    {
        _loop = loop;
    }

    /// <summary>Queues the callback for the loop's next frame; dropped when the loop has been disposed.</summary>
    /// <param name="d">The callback.</param>
    /// <param name="state">Its argument.</param>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _loop.Enqueue(new WorkItem(d, state));
    }

    /// <summary>Runs the callback at once on the loop thread.</summary>
    /// <param name="d">The callback.</param>
    /// <param name="state">Its argument.</param>
    /// <exception cref="NotSupportedException">Called from another thread: waiting for the loop could deadlock it.</exception>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (!_loop.IsLoopThread)
        {
            throw new NotSupportedException("a synchronous send to the engine loop from another thread could deadlock the frame loop; post instead");
        }

        d(state);
    }

    /// <summary>This context; it carries no per-copy state.</summary>
    /// <returns>This instance.</returns>
    public override SynchronizationContext CreateCopy() => this;
}
