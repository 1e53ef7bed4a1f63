using System;
using Orv.Engine.Loop;

namespace Orv.Engine.Timing;

/// <summary>Engine time as seen by game code: scaled game time, the latest frame delta and real time.</summary>
/// <remarks>
/// Main thread only. The engine loop updates the values at the start of each frame; they stay fixed for the
/// rest of the frame. A new loop starts them again from zero. The lower-case names are the engine's public surface.
/// </remarks>
public static class EngineTime
{
    private static float s_timeScale = 1f;
    private static double s_time;

    /// <summary>Scaled game seconds since the loop started: the sum of every frame's <see cref="DeltaTime"/>.</summary>
    public static float Time => (float)s_time;

    /// <summary>Scaled seconds of the latest frame: its real duration times <see cref="TimeScale"/>.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of the latest frame, not scaled.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the loop started, as read at the start of the latest frame.</summary>
    public static float UnscaledTime { get; private set; }

    /// <summary>How fast game time runs against real time; 1 by default, 0 stops game time.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Set to a negative value or not a number.</exception>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (!(value >= 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale must be zero or more");
            }

            s_timeScale = value;
        }
    }

    /// <summary>Real seconds since the loop started, read from the loop's clock at the moment of the call.</summary>
    public static float RealtimeSinceStartup
    {
        get
        {
            var loop = EngineLoop.Current;
            return loop is null ? UnscaledTime : (float)loop.Clock.ElapsedSeconds;
        }
    }

    /// <summary>How many frames have started since the loop started; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    // Game time summed in double, so timers stay exact over long sessions where a float sum would drift.
    internal static double TimeExact => s_time;

    internal static void Reset()
    {
        s_time = 0.0;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        UnscaledTime = 0f;
        FrameCount = 0;
        s_timeScale = 1f;
    }

    internal static void BeginFrame(double realSeconds, double realDelta)
    {
        UnscaledTime = (float)realSeconds;
        UnscaledDeltaTime = (float)realDelta;
        double scaled = realDelta * s_timeScale;
        DeltaTime = (float)scaled;
        s_time += scaled;
        FrameCount++;
    }
}
