/*
 * Checks how framework tasks behave with a real engine loop: on which thread and in which frame an
 * awaiting method resumes. Each test creates a manually stepped loop, so time and frames advance
 * only through Step. The async helpers at the end note the frame or value and the thread just
 * after their await, and the tests compare those notes.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Orv.Engine.Async;
using Orv.Engine.Loop;
using Orv.Engine.Timing;
using Orv.Framework.Tasks;

namespace Orv.Framework.Tests.Tasks;

public sealed class OrvTaskEngineLoopTests
{
    [Fact]
    public void Await_TimedWait_ResumesOnTheMainThreadInTheFrameThatCompletesIt()
    {
        using EngineLoop loop = EngineLoop.CreateManual(out ManualClock _);
        var resumes = new List<(int Frame, bool MainThread)>();
        WaitOperation wait = TimedWait.Milliseconds(100);

        OrvTask body = ResumeAfter(wait, resumes);
        // Two frames of 40 ms reach 80 ms, short of the 100 ms wait; the third frame reaches 120
        // ms and completes it.
        loop.Step(frames: 2, deltaSeconds: 0.04f);
        Assert.Empty(resumes);
        loop.Step(frames: 1, deltaSeconds: 0.04f);

        Assert.Equal([(EngineTime.FrameCount, true)], resumes);
        Assert.True(wait.IsDone);
        body.GetResult();
    }

    [Fact]
    public void Await_OperationAlreadyDone_ContinuesWithinTheCall()
    {
        using EngineLoop loop = EngineLoop.CreateManual(out ManualClock _);
        WaitOperation wait = TimedWait.Milliseconds(10);
        // 20 ms pass before anything awaits the 10 ms operation, so the await below finds it done
        // and does not suspend.
        loop.Step(frames: 2, deltaSeconds: 0.01f);
        Assert.True(wait.IsDone);
        var resumes = new List<(int Frame, bool MainThread)>();

        OrvTask body = ResumeAfter(wait, resumes);

        Assert.True(body.IsCompleted);
        Assert.Single(resumes);
        body.GetResult();
    }

    [Fact]
    public void Complete_PostedFromAWorkerThread_ResumesOnTheMainThreadAtTheNextFrame()
    {
        using EngineLoop loop = EngineLoop.CreateManual(out ManualClock _);
        OrvTaskSource<int> source = OrvTaskSource<int>.Rent();
        var resumes = new List<(int Value, bool MainThread)>();
        OrvTask body = RecordValue(source.Task, resumes);

        // The worker only queues the completion; SetResult, and with it the continuation, runs
        // when the test thread steps the loop.
        var worker = new Thread(() => EngineLoop.Post(() => source.SetResult(9)));
        worker.Start();
        // Joining first gives the empty check its meaning: the post has been made by then, yet
        // nothing has resumed.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "worker thread did not finish posting");
        Assert.Empty(resumes);
        loop.Step();

        Assert.Equal([(9, true)], resumes);
        body.GetResult();
    }

    [Fact]
    public void Rent_OnTheMainThreadWithALoop_ReusesTheAwaitedSource()
    {
        using EngineLoop loop = EngineLoop.CreateManual(out ManualClock _);
        OrvTaskSource first = OrvTaskSource.Rent();
        OrvTask task = first.Task;
        first.SetResult();
        // Reading the result ends the source's use and returns it to the pool, from which the next
        // Rent takes it.
        task.GetResult();

        Assert.Same(first, OrvTaskSource.Rent());
    }

    private static async OrvTask ResumeAfter(AsyncOperation operation, List<(int Frame, bool MainThread)> resumes)
    {
        await operation;
        resumes.Add((EngineTime.FrameCount, EngineLoop.IsMainThread));
    }

    private static async OrvTask RecordValue(OrvTask<int> task, List<(int Value, bool MainThread)> resumes)
    {
        int value = await task;
        resumes.Add((value, EngineLoop.IsMainThread));
    }
}
