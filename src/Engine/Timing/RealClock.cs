using System.Diagnostics;

namespace Orv.Engine.Timing;

/// <summary>The wall clock of the running game, measured with a high-resolution stopwatch.</summary>
/// <remarks>Thread-safe; starts when constructed.</remarks>
public sealed class RealClock : IClock
{
    private readonly long _startTimestamp = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double ElapsedSeconds => Stopwatch.GetElapsedTime(_startTimestamp).TotalSeconds;
}
