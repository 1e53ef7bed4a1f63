using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;

namespace Orv.Framework.Tasks;

/// <summary>
/// The mutable state of one pooled task: result, fault, continuation and the version that tokens are checked
/// against. Every source embeds one and recycles it with <see cref="Reset"/>.
/// </summary>
/// <typeparam name="T">The result type (<see cref="VoidResult"/> for tasks without a value).</typeparam>
/// <remarks>
/// Continuations run inline inside the completing call, with no scheduler hop: the package relies on an awaiting
/// body resuming before the completer's next statement. Completion and awaiting belong to the main thread; the
/// continuation slot is still swapped with a compare-exchange so that a completion that does race in from another
/// thread runs the continuation instead of losing it.
/// </remarks>
[StructLayout(LayoutKind.Auto)]
internal struct OrvTaskCore<T>
{
    private Action? _continuation;
    private TaskFault? _fault;
    private T _result;
    private short _version;
    private bool _completed;

    /// <summary>The token of the task currently handed out by the owning source.</summary>
    public readonly short Version => _version;

    /// <summary>Throws when <paramref name="token"/> belongs to a task already awaited and recycled.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void ValidateToken(short token)
    {
        if (token != _version)
        {
            ThrowHelper.ThrowAlreadyAwaited();
        }
    }

    /// <summary>Whether the task of <paramref name="token"/> has completed.</summary>
    public readonly bool IsCompleted(short token)
    {
        ValidateToken(token);
        return _completed;
    }

    /// <summary>Checks that the result of <paramref name="token"/> may be read now.</summary>
    /// <remarks>Called before the owner's try/finally, so a stale or early read never recycles the source.</remarks>
    public readonly void ValidateCompleted(short token)
    {
        ValidateToken(token);
        if (!_completed)
        {
            ThrowHelper.ThrowNotCompleted();
        }
    }

    /// <summary>Returns the result or rethrows the fault of a completed task (after <see cref="ValidateCompleted"/>).</summary>
    public readonly T GetCompletedResult()
    {
        if (_fault is not null)
        {
            _fault.Throw();
        }

        return _result;
    }

    /// <summary>
    /// Takes the fault of a completed task for a caller that logs it instead of rethrowing (the forget path);
    /// none when the task succeeded.
    /// </summary>
    public readonly Exception? ObserveFault()
    {
        TaskFault? fault = _fault;
        if (fault is null)
        {
            return null;
        }

        fault.MarkObserved();
        return fault.Exception;
    }

    /// <summary>Registers the one continuation of this task.</summary>
    /// <exception cref="InvalidOperationException">The token is stale or a continuation is already registered.</exception>
    public void OnCompleted(Action continuation, short token)
    {
        if (continuation is null)
        {
            ThrowHelper.ThrowArgumentNull(nameof(continuation));
        }

        ValidateToken(token);
        Action? previous = _continuation ?? Interlocked.CompareExchange(ref _continuation, continuation, null);
        if (previous is null)
        {
            return;
        }

        if (!ReferenceEquals(previous, TaskSentinel.Completed))
        {
            // A second awaiter of the same task: the first would read the result and recycle the source under it.
            ThrowHelper.ThrowAlreadyAwaited();
        }

        // Completed before anyone awaited: keep the continuation in the slot so a second awaiter is refused,
        // then resume at once.
        _continuation = continuation;
        continuation();
    }

    /// <summary>Completes with <paramref name="result"/> and runs the continuation inline; false when already completed.</summary>
    public bool TrySetResult(T result)
    {
        if (_completed)
        {
            return false;
        }

        _result = result;
        SignalCompletion();
        return true;
    }

    /// <summary>Faults with <paramref name="exception"/> (kept with its original stack) and runs the continuation inline.</summary>
    public bool TrySetException(Exception exception)
    {
        if (exception is null)
        {
            ThrowHelper.ThrowArgumentNull(nameof(exception));
        }

        if (_completed)
        {
            return false;
        }

        _fault = new TaskFault(exception);
        SignalCompletion();
        return true;
    }

    /// <summary>
    /// Makes every outstanding token stale and drops every reference (result, fault, continuation) so a pooled
    /// source keeps nothing alive. A fault nobody observed is logged here, never dropped silently.
    /// </summary>
    public void Reset()
    {
        _version++;
        _completed = false;
        _result = default!;
        _continuation = null;
        TaskFault? fault = _fault;
        _fault = null;
        fault?.ReportIfUnobserved();
    }

    private void SignalCompletion()
    {
        _completed = true;
        Action? continuation = _continuation ?? Interlocked.CompareExchange(ref _continuation, TaskSentinel.Completed, null);

        // The continuation may read the result, recycle the owning source and even rent it again, so nothing
        // here may touch this core after the call.
        continuation?.Invoke();
    }
}
