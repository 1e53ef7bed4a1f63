using System;
using Orv.Engine.Async;

namespace Orv.Engine.Loop;

/// <summary>Timed waits that resume on the main thread.</summary>
public static class TimedWait
{
    /// <summary>
    /// A wait that finishes, on the main thread, at the first frame whose loop clock reading is at least the reading
    /// at this call plus <paramref name="ms"/> milliseconds. Game time scale does not stretch it.
    /// </summary>
    /// <param name="ms">Milliseconds to wait; a negative value counts as 0, which finishes at the next frame.</param>
    /// <returns>The wait; it never finishes inside this call.</returns>
    /// <remarks>Main thread only. Under a manual clock it finishes exactly on the frame where the clock passes the deadline.</remarks>
    /// <exception cref="InvalidOperationException">No engine loop is running.</exception>
    public static WaitOperation Milliseconds(int ms)
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("a timed wait needs a running engine loop");
        return loop.AddWait(Math.Max(0, ms) / 1000.0);
    }

    /// <summary>Like <see cref="Milliseconds"/>, in seconds.</summary>
    /// <param name="seconds">Seconds to wait; a negative value counts as 0.</param>
    /// <returns>The wait.</returns>
    /// <exception cref="InvalidOperationException">No engine loop is running.</exception>
    public static WaitOperation Seconds(double seconds)
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("a timed wait needs a running engine loop");
        return loop.AddWait(double.IsNaN(seconds) ? 0.0 : seconds);
    }
}
