/*
 * Checks that engine operations can be awaited through CoroutineExtension.GetAwaiter, which hands
 * back an OrvTask. AwaitAndNote writes an entry to _steps on each side of its await, the test
 * moves the loop on, and the order of the entries shows when the body went on.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Orv.Engine.Async;
using Orv.Engine.Bundles;
using Orv.Engine.Loop;
using Orv.Engine.Timing;
using Orv.Framework.Tasks;

namespace OrvAsset.Tests.bundle_manager.Facade;

/// <summary>Awaiting engine asynchronous operations as framework tasks.</summary>
public sealed class CoroutineExtensionTests : IDisposable
{
    private readonly EngineLoop _loop = EngineLoop.CreateManual(out ManualClock _);
    private readonly List<string> _steps = new();

    public void Dispose() => _loop.Dispose();

    private async OrvTask AwaitAndNote(AsyncOperation operation, string tag)
    {
        _steps.Add(tag + " before");
        await operation;
        _steps.Add(tag + " after, main thread " + EngineLoop.IsMainThread);
    }

    /// <summary>
    /// GetResult throws the task's fault, which is caught and returned; null means success. The
    /// tests call it only once the task has completed.
    /// </summary>
    private static Exception? FaultOf(OrvTask task)
    {
        try
        {
            task.GetResult();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    [Fact]
    public void GetAwaiter_OperationAlreadyFinished_ReturnsACompletedTaskAndTheBodyDoesNotSuspend()
    {
        WaitOperation wait = TimedWait.Milliseconds(0);
        _loop.Step();
        Assert.True(wait.IsDone);

        OrvTask task = wait.GetAwaiter();
        Assert.True(task.IsCompleted);
        Assert.Null(FaultOf(task));

        // Both entries appear without another Step, so the body ran straight through its await.
        AwaitAndNote(wait, "w").Forget();
        Assert.Equal(["w before", "w after, main thread True"], _steps);
    }

    [Fact]
    public void GetAwaiter_PendingOperation_ResumesInsideItsCompletionOnTheMainThread()
    {
        WaitOperation wait = TimedWait.Milliseconds(33);
        AwaitAndNote(wait, "w").Forget();
        // Subscribed after the await, so its entry comes second: the awaiting body resumes first,
        // within the same completion.
        wait.Completed += _ => _steps.Add("completed event");
        Assert.Equal(["w before"], _steps);

        _loop.Step();
        Assert.Equal(["w before"], _steps);
        _loop.Step();

        Assert.Equal(["w before", "w after, main thread True", "completed event"], _steps);
    }

    [Fact]
    public void GetAwaiter_BundleOpenOfAMissingFile_StillCompletesAndTheCallerFindsNoBundle()
    {
        BundleOpenOperation open = Bundle.LoadFromFileAsync(Path.Combine(Path.GetTempPath(), "orvasset-missing-" + Guid.NewGuid().ToString("N")));
        AwaitAndNote(open, "open").Forget();

        // Opening a file takes real time, so the loop runs until both entries are there, for five
        // seconds at most.
        _loop.RunUntilReal(() => _steps.Count == 2, TimeSpan.FromSeconds(5), "the open to finish");

        Assert.Null(open.Bundle);
    }

    [Fact]
    public void GetAwaiter_SameOperationTwice_BothTasksComplete()
    {
        WaitOperation wait = TimedWait.Milliseconds(10);
        AwaitAndNote(wait, "a").Forget();
        AwaitAndNote(wait, "b").Forget();

        _loop.Step();

        // Both bodies suspend on the one operation and resume in the order in which they awaited
        // it.
        Assert.Equal(["a before", "b before", "a after, main thread True", "b after, main thread True"], _steps);
    }

    [Fact]
    public void GetAwaiter_NoOperation_IsAlreadyFaulted()
    {
        // Called as a plain static method with null. The error arrives inside the returned task
        // and is not thrown by the call.
        OrvTask task = CoroutineExtension.GetAwaiter(null);

        Assert.True(task.IsCompleted);
        Assert.IsType<ArgumentNullException>(FaultOf(task));
    }
}
