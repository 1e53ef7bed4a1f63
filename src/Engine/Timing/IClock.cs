namespace Orv.Engine.Timing;

/// <summary>A source of real (unscaled) time for the engine loop.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never decreases.</summary>
    double ElapsedSeconds { get; }
}
