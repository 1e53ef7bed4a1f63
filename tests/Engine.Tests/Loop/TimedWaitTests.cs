/*
 * Checks that a millisecond wait finishes on the first frame at which unscaled engine time has
 * reached its deadline. Each test creates waits on its own manual loop and then steps it with a
 * known frame delta, so results are exact frame numbers and no real time passes.
 */
using System;
using Orv.Engine.Loop;
using Orv.Engine.Timing;

namespace Orv.Engine.Tests.Loop;

public sealed class TimedWaitTests : IDisposable
{
    private readonly EngineLoop _loop = EngineLoop.CreateManual(out _);

    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// At 1/60 s a frame, 33 ms is passed by frame 2 (33.3 ms). At 0.25 s, 1000 ms is met exactly
    /// on frame 4, while 1001 ms needs a fifth. Zero and negative waits finish on the first frame.
    /// </summary>
    public static TheoryData<int, float, int> Deadlines => new()
    {
        // milliseconds, frame delta, the frame on which the wait finishes
        { 0, 1f / 60, 1 },
        { 33, 1f / 60, 2 },
        { 100, 1f / 60, 6 },
        { 1000, 0.25f, 4 },
        { 1001, 0.25f, 5 },
        { -5, 0.1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Deadlines))]
    public void Milliseconds_FinishesOnTheFrameThatPassesTheDeadline(int ms, float delta, int expectedFrame)
    {
        var wait = TimedWait.Milliseconds(ms);
        int finishedOn = -1;
        wait.Completed += _ => finishedOn = _loop.FrameCount;

        // Checks the frames before the expected one; for an expected frame of 1 the body does not
        // run.
        for (int frame = 1; frame < expectedFrame; frame++)
        {
            _loop.Step(1, delta);
            Assert.False(wait.IsDone, $"finished early, on frame {frame}");
        }

        _loop.Step(1, delta);

        Assert.True(wait.IsDone);
        Assert.Equal(expectedFrame, finishedOn);
    }

    [Fact]
    public void Milliseconds_IgnoresTimeScale()
    {
        // Game time stands still at scale 0, so the wait can finish only by counting unscaled
        // time.
        EngineTime.TimeScale = 0f;
        var wait = TimedWait.Milliseconds(50);

        _loop.Step(3, 1f / 60);

        Assert.True(wait.IsDone);
    }

    [Fact]
    public void Milliseconds_SameDeadline_FinishInCreationOrder()
    {
        var order = new System.Collections.Generic.List<int>();
        var late = TimedWait.Milliseconds(20);
        var first = TimedWait.Milliseconds(10);
        var second = TimedWait.Milliseconds(10);
        late.Completed += _ => order.Add(3);
        first.Completed += _ => order.Add(1);
        second.Completed += _ => order.Add(2);

        // One 50 ms frame passes all three deadlines together. Completion goes by deadline first,
        // which puts the wait created first last, and by creation order between equals.
        _loop.Step(1, 0.05f);

        Assert.Equal([1, 2, 3], order);
    }

    [Fact]
    public void Milliseconds_WaitStartedInCompletion_WaitsAgain()
    {
        int polls = 0;
        void Poll()
        {
            polls++;
            if (polls < 3)
            {
                TimedWait.Milliseconds(33).Completed += _ => Poll();
            }
        }

        TimedWait.Milliseconds(33).Completed += _ => Poll();
        _loop.RunUntil(() => polls == 3, 20, "three polls 33 ms apart");

        // Each 33 ms wait takes two frames and the next starts inside its completion, so three
        // polls end on frame 6.
        Assert.Equal(6, _loop.FrameCount);
    }
}
