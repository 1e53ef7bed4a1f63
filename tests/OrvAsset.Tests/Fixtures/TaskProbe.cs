using System;
using Orv.Framework.Tasks;

namespace OrvAsset.Tests.Fixtures;

/// <summary>Awaits a framework task on the test's behalf and records how it ended, so a test can step frames and look.</summary>
public sealed class TaskProbe<T>
{
    private T? _result;

    private TaskProbe()
    {
    }

    public bool IsDone { get; private set; }

    /// <summary>Whether the task had already completed when it was handed to the probe.</summary>
    public bool CompletedAtOnce { get; private set; }

    public Exception? Error { get; private set; }

    public T? Result
    {
        get
        {
            Assert.True(IsDone, "the task has not completed");
            if (Error is not null)
            {
                throw new InvalidOperationException("the task faulted", Error);
            }

            return _result;
        }
    }

    /// <summary>Called right after the task's continuation has run (inside the completing call).</summary>
    public Action? OnDone { get; set; }

    public static TaskProbe<T> Of(OrvTask<T> task)
    {
        var probe = new TaskProbe<T> { CompletedAtOnce = task.IsCompleted };
        probe.Run(task).Forget();
        return probe;
    }

    private async OrvTask Run(OrvTask<T> task)
    {
        try
        {
            _result = await task;
        }
        catch (Exception e)
        {
            Error = e;
        }

        IsDone = true;
        OnDone?.Invoke();
    }
}
