/*
 * Checks the manual clock, the time scale and the stopwatch, mostly for input they must refuse.
 */
using System;
using Orv.Engine.Timing;

namespace Orv.Engine.Tests.Timing;

public sealed class ClockTests
{
    [Fact]
    public void ManualClock_Advance_AddsSeconds()
    {
        var clock = new ManualClock();

        // Both steps are exact in binary, so the sum can be compared without a tolerance.
        clock.Advance(0.5);
        clock.Advance(0.25);

        Assert.Equal(0.75, clock.ElapsedSeconds);
    }

    /// <summary>
    /// NaN needs its own row because every ordered comparison with it is false, so a check for less
    /// than zero alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void ManualClock_AdvanceBackwards_IsRefused(double seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ManualClock().Advance(seconds));
    }

    [Fact]
    public void EngineTime_NegativeTimeScale_IsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineTime.TimeScale = -1f);
    }

    [Fact]
    public void EngineStopwatch_Reset_IsStoppedAtZero()
    {
        var watch = new EngineStopwatch();
        watch.Start();

        // The watch is still running here, so Reset has to stop it as well as clear it.
        watch.Reset();

        Assert.False(watch.IsRunning);
        Assert.Equal(0, watch.ElapsedMilliseconds);
    }
}
