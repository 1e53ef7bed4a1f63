using System;

namespace Orv.Engine.Timing;

/// <summary>A clock that moves only when told to, so frames run with chosen deltas and tests stay deterministic.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class ManualClock : IClock
{
    /// <inheritdoc />
    public double ElapsedSeconds { get; private set; }

    /// <summary>Moves the clock forward.</summary>
    /// <param name="seconds">Seconds to add; zero or more.</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="seconds"/> is negative or not a number.</exception>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock only moves forward");
        }

        ElapsedSeconds += seconds;
    }
}
