using System.Diagnostics;

namespace Orv.Engine.Timing;

/// <summary>Measures elapsed real time in milliseconds.</summary>
/// <remarks>Not thread-safe; use one instance per thread. A new stopwatch is stopped at zero.</remarks>
public sealed class EngineStopwatch
{
    private readonly Stopwatch _watch = new();

    /// <summary>Whether the stopwatch is running.</summary>
    public bool IsRunning => _watch.IsRunning;

    /// <summary>Milliseconds measured so far, including the running interval.</summary>
    public long ElapsedMilliseconds => _watch.ElapsedMilliseconds;

    /// <summary>Stops and sets the measured time to zero.</summary>
    public void Reset() => _watch.Reset();

    /// <summary>Starts or resumes measuring; nothing happens while running.</summary>
    public void Start() => _watch.Start();

    /// <summary>Stops measuring and keeps the measured time.</summary>
    public void Stop() => _watch.Stop();

    /// <summary>Sets the measured time to zero and starts measuring.</summary>
    public void Restart() => _watch.Restart();
}
