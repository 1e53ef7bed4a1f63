/*
 * Covers how an asynchronous operation reports its completion: at once when completed on the main
 * thread, and during the next loop step when completed on a worker. Each test drives a small
 * operation whose completion it triggers itself, with a manual loop that advances only when
 * stepped. The engine loop is process-wide, so it is created per test and disposed afterwards.
 */
using System;
using System.Threading;
using Orv.Engine.Async;
using Orv.Engine.Logging;
using Orv.Engine.Loop;
using Orv.Engine.Tests.Logging;

namespace Orv.Engine.Tests.Async;

public sealed class AsyncOperationTests : IDisposable
{
    /// <summary>
    /// Created on the thread that runs the test, which therefore acts as the engine's main thread
    /// in these tests.
    /// </summary>
    private readonly EngineLoop _loop = EngineLoop.CreateManual(out _);

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void Completed_SubscribedAfterCompletion_RunsInsideTheAdd()
    {
        var operation = new TestOperation();
        operation.Finish();
        bool called = false;

        // No loop step follows, so the flag can only be set by the subscription itself. Late
        // subscribers would otherwise wait for an event that has already passed.
        operation.Completed += _ => called = true;

        Assert.True(called);
    }

    [Fact]
    public void Complete_OnMainThread_RaisesAtOnceWithTheOperation()
    {
        var operation = new TestOperation();
        AsyncOperation? seen = null;
        operation.Completed += op => seen = op;

        operation.Finish();

        Assert.True(operation.IsDone);
        Assert.Same(operation, seen);
    }

    [Fact]
    public void Complete_FromWorkerThread_IsObservedOnlyOnTheMainThread()
    {
        var operation = new TestOperation();
        int mainThread = Environment.CurrentManagedThreadId;
        int raisedOn = -1;
        operation.Completed += _ => raisedOn = Environment.CurrentManagedThreadId;

        var worker = new Thread(operation.Finish);
        worker.Start();
        // The time limit turns a completion that blocks its worker into a failed test instead of a
        // hang.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        // The worker's call has returned by now, yet neither the state nor the event may show it
        // until Step runs on the main thread.
        Assert.False(operation.IsDone);
        Assert.Equal(-1, raisedOn);
        _loop.Step();
        Assert.True(operation.IsDone);
        Assert.Equal(mainThread, raisedOn);
    }

    [Fact]
    public void Complete_Twice_RaisesOnce()
    {
        var operation = new TestOperation();
        int calls = 0;
        operation.Completed += _ => calls++;

        operation.Finish();
        operation.Finish();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Complete_SubscriberThrows_OthersStillRunAndTheFaultIsLogged()
    {
        using var log = new LogCapture();
        var operation = new TestOperation();
        bool secondRan = false;
        // Subscribed first on purpose: the second handler runs only if the exception is caught for
        // each subscriber separately.
        operation.Completed += static _ => throw new InvalidOperationException("subscriber fault");
        operation.Completed += _ => secondRan = true;

        operation.Finish();

        Assert.True(secondRan);
        Assert.Contains(log.Sink.Lines, line => line.Level == LogLevel.Error && line.Message.Contains("subscriber fault", StringComparison.Ordinal));
    }

    [Fact]
    public void Completed_Removed_IsNotCalled()
    {
        var operation = new TestOperation();
        bool called = false;
        // A named local function lets += and -= refer to equal delegates. Two lambdas with the
        // same text would not match, and the removal would do nothing.
        void Handler(AsyncOperation _) => called = true;
        operation.Completed += Handler;
        operation.Completed -= Handler;

        operation.Finish();

        Assert.False(called);
    }

    /// <summary>
    /// Makes the inherited Complete callable from the tests, also as the start method of a thread.
    /// </summary>
    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
