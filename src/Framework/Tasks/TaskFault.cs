using System;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.ExceptionServices;
using Orv.Engine.Logging;

namespace Orv.Framework.Tasks;

/// <summary>
/// The fault of one task: the original exception with its throw-site stack, and whether anyone has seen it.
/// </summary>
/// <remarks>
/// Only faulted tasks allocate one, so the finalizer costs nothing on the success path. It is the last line of
/// defence: a faulted task whose source is dropped without being awaited or forgotten still reaches the log when
/// the collector reclaims it.
/// </remarks>
internal sealed class TaskFault
{
    private readonly ExceptionDispatchInfo _error;
    private bool _observed;

    public TaskFault(Exception exception)
    {
        _error = ExceptionDispatchInfo.Capture(exception);
    }

    ~TaskFault()
    {
        if (!_observed)
        {
            LogUnobserved(_error.SourceException);
        }
    }

    /// <summary>The exception the task was faulted with, unchanged.</summary>
    public Exception Exception => _error.SourceException;

    /// <summary>Marks the fault as seen and rethrows it with its original stack preserved.</summary>
    [DoesNotReturn]
    public void Throw()
    {
        MarkObserved();
        _error.Throw();
    }

    /// <summary>Marks the fault as seen; the finalizer then has nothing to report.</summary>
    public void MarkObserved()
    {
        if (!_observed)
        {
            _observed = true;
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>Called when a source is reset: a fault nobody saw is logged now rather than lost.</summary>
    public void ReportIfUnobserved()
    {
        if (!_observed)
        {
            MarkObserved();
            LogUnobserved(_error.SourceException);
        }
    }

    /// <summary>Logs the fault of a task that was handed to <c>Forget</c>.</summary>
    public static void LogForgotten(Exception exception) =>
        EngineLog.Error("Forgotten task faulted: " + exception);

    private static void LogUnobserved(Exception exception) =>
        EngineLog.Error("Unobserved task fault: " + exception);
}
