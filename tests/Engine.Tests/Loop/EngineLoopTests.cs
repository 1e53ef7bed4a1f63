/*
 * Drives a hand-stepped EngineLoop to pin down when posted work runs, on which thread, and how
 * engine time advances. xUnit builds a new instance of the class for each test, so each gets its
 * own loop, which becomes the current one for the static Post and EngineTime calls. Posted work
 * waits until Step, RunUntil or RunUntilReal runs a frame, and Dispose clears the current loop
 * before the next test.
 */
using System;
using System.Threading;
using System.Threading.Tasks;
using Orv.Engine.Logging;
using Orv.Engine.Loop;
using Orv.Engine.Tests.Logging;
using Orv.Engine.Timing;

namespace Orv.Engine.Tests.Loop;

public sealed class EngineLoopTests : IDisposable
{
    /// <summary>
    /// Real-time limit for thread joins and the awaiting test, so that a hang fails the test
    /// instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan s_budget = TimeSpan.FromSeconds(10);

    private readonly EngineLoop _loop = EngineLoop.CreateManual(out _);

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void Post_FromWorkerThread_RunsOnMainThreadAtNextFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        int ranInFrame = -1;
        var worker = new Thread(() => EngineLoop.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = _loop.FrameCount;
        }));
        worker.Start();
        Assert.True(worker.Join(s_budget));
        // The worker has ended, so Post has returned; the untouched value shows that posting only
        // queues the action.
        Assert.Equal(-1, ranOn);

        _loop.Step();

        Assert.Equal(mainThread, ranOn);
        Assert.Equal(1, ranInFrame);
    }

    [Fact]
    public void Post_FromInsidePostedWork_RunsInTheFollowingFrame()
    {
        int innerFrame = -1;
        // Frame 1 runs the outer action, which queues the inner one. Work queued while a frame
        // drains its posts waits for the next frame, so the inner action sees frame 2.
        EngineLoop.Post(() => EngineLoop.Post(() => innerFrame = _loop.FrameCount));

        _loop.Step();
        Assert.Equal(-1, innerFrame);
        _loop.Step();

        Assert.Equal(2, innerFrame);
    }

    [Fact]
    public void Frame_PostedWorkThrows_LogsAndRunsTheRest()
    {
        using var log = new LogCapture();
        bool secondRan = false;
        // The exception must neither leave Step nor keep the second action from running; it shows
        // up only as an error line in the log.
        EngineLoop.Post(static () => throw new InvalidOperationException("boom"));
        EngineLoop.Post(() => secondRan = true);

        _loop.Step();

        Assert.True(secondRan);
        Assert.Contains(log.Sink.Lines, line => line.Level == LogLevel.Error && line.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SyncContext_AwaitOfDotNetTask_ResumesOnTheLoopThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        Task<int>? body = null;
        EngineLoop.Post(() => body = AwaitWorkerAsync());

        // The code after the await is queued back to the loop, so the body can finish only while
        // frames keep running; blocking on the task here would deadlock.
        _loop.RunUntilReal(() => body is { IsCompleted: true }, s_budget, "the awaiting body");

        Assert.Equal(mainThread, await body!);
    }

    [Fact]
    public void RunUntil_ConditionNeverHolds_ThrowsNamingWhat()
    {
        var e = Assert.Throws<TimeoutException>(() => _loop.RunUntil(static () => false, 5, "the impossible"));

        Assert.Equal("waited for the impossible but it did not happen after 5 frames", e.Message);
        Assert.Equal(5, _loop.FrameCount);
    }

    [Fact]
    public void Step_AdvancesEngineTime()
    {
        _loop.Step(frames: 4, deltaSeconds: 0.25f);

        // Four frames of 0.25 s add up to 1 s.
        Assert.Equal(1f, EngineTime.Time, 5);
        Assert.Equal(0.25f, EngineTime.DeltaTime, 5);
        Assert.Equal(4, EngineTime.FrameCount);
    }

    [Fact]
    public void Step_TimeScale_ScalesGameTimeNotRealTime()
    {
        EngineTime.TimeScale = 0.5f;

        _loop.Step(frames: 2, deltaSeconds: 0.5f);

        // Each 0.5 s frame counts as 0.25 s of game time at half scale, so two frames give 0.5 s
        // of game time against 1 s of real time.
        Assert.Equal(0.5f, EngineTime.Time, 5);
        Assert.Equal(0.25f, EngineTime.DeltaTime, 5);
        Assert.Equal(0.5f, EngineTime.UnscaledDeltaTime, 5);
        Assert.Equal(1f, EngineTime.RealtimeSinceStartup, 5);
    }

    [Fact]
    public void Constructor_MakesTheLoopCurrentAndDisposeClearsIt()
    {
        Assert.Same(_loop, EngineLoop.Current);
        Assert.True(EngineLoop.IsMainThread);

        // The class's own Dispose runs again after the test, so disposing a loop twice has to be
        // harmless.
        _loop.Dispose();

        Assert.Null(EngineLoop.Current);
        Assert.Throws<InvalidOperationException>(static () => EngineLoop.Post(static () => { }));
    }

    [Fact]
    public void IsMainThread_OnWorkerThread_IsFalse()
    {
        // Starts as true so that a false at the end can only have been written by the worker.
        bool onWorker = true;
        var worker = new Thread(() => onWorker = EngineLoop.IsMainThread);
        worker.Start();
        Assert.True(worker.Join(s_budget));

        Assert.False(onWorker);
    }

    private static async Task<int> AwaitWorkerAsync()
    {
        await Task.Run(static () => Thread.Yield());
        return Environment.CurrentManagedThreadId;
    }
}
