using System;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Orv.Engine.Timing;

namespace Orv.Engine.Loop;

public sealed partial class EngineLoop
{
    private const int RealWaitSliceMilliseconds = 5;

    /// <summary>Advances the manual clock by <paramref name="deltaSeconds"/> and runs a frame, <paramref name="frames"/> times.</summary>
    /// <param name="frames">How many frames to run; zero or more.</param>
    /// <param name="deltaSeconds">Real seconds each frame lasts.</param>
    /// <exception cref="InvalidOperationException">The loop does not run on a manual clock.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="frames"/> or <paramref name="deltaSeconds"/> is negative.</exception>
    public void Step(int frames = 1, float deltaSeconds = 1f / 60)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentOutOfRangeException.ThrowIfNegative(deltaSeconds);
        var clock = ManualClock ?? ThrowNotManual();
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(deltaSeconds);
            Frame();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, testing it before each frame and after the last.
    /// On a manual clock each frame advances it by <paramref name="deltaSeconds"/>; on another clock frames read it.
    /// </summary>
    /// <param name="condition">What to wait for.</param>
    /// <param name="maxFrames">The frame budget.</param>
    /// <param name="what">Names what is waited for, for the failure message.</param>
    /// <param name="deltaSeconds">Real seconds per frame on a manual clock.</param>
    /// <returns>Always true; a wait that fails throws.</returns>
    /// <exception cref="TimeoutException">The condition still fails after <paramref name="maxFrames"/> frames.</exception>
    public bool RunUntil(Func<bool> condition, int maxFrames, string what, float deltaSeconds = 1f / 60)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunOneFrame(deltaSeconds);
        }

        if (condition())
        {
            return true;
        }

        throw new TimeoutException($"waited for {what} but it did not happen after {maxFrames} frames");
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for work that completes on other threads (real file
    /// reads, HTTP). Between frames it waits, a few milliseconds at most, for work posted to the loop, so it
    /// neither spins nor sleeps unbounded.
    /// </summary>
    /// <param name="condition">What to wait for.</param>
    /// <param name="timeout">The real-time budget.</param>
    /// <param name="what">Names what is waited for, for the failure message.</param>
    /// <param name="deltaSeconds">Real seconds per frame on a manual clock.</param>
    /// <returns>Always true; a wait that fails throws.</returns>
    /// <exception cref="TimeoutException">The condition still fails when <paramref name="timeout"/> has passed.</exception>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout, string what, float deltaSeconds = 1f / 60)
    {
        ArgumentNullException.ThrowIfNull(condition);
        long start = Stopwatch.GetTimestamp();
        int frames = 0;
        while (true)
        {
            if (condition())
            {
                return true;
            }

            var remaining = timeout - Stopwatch.GetElapsedTime(start);
            if (remaining <= TimeSpan.Zero)
            {
                throw new TimeoutException($"waited for {what} but it did not happen after {timeout.TotalSeconds:0.###} s ({frames} frames)");
            }

            RunOneFrame(deltaSeconds);
            frames++;
            if (condition())
            {
                return true;
            }

            int slice = (int)Math.Min(RealWaitSliceMilliseconds, Math.Max(0.0, remaining.TotalMilliseconds));
            _queue.WaitForWork(slice);
        }
    }

    private void RunOneFrame(float deltaSeconds)
    {
        if (ManualClock is { } clock)
        {
            clock.Advance(deltaSeconds);
        }

        Frame();
    }

    [DoesNotReturn]
    private static ManualClock ThrowNotManual() => throw new InvalidOperationException("stepping needs a loop built on a manual clock");
}
