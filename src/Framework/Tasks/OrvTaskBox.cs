using System;

namespace Orv.Framework.Tasks;

/// <summary>
/// The source behind the task of an async method that suspended: the builder only knows the result type,
/// the derived <see cref="StateMachineBox{TStateMachine, T}"/> also holds the state machine.
/// </summary>
/// <typeparam name="T">The result type (<see cref="VoidResult"/> for methods returning <see cref="OrvTask"/>).</typeparam>
internal abstract class OrvTaskBox<T> : IOrvTaskSource<T>
{
    private OrvTaskCore<T> _core;
    private Action? _observeForgotten;

    /// <summary>Resumes the boxed state machine; made once per box, so awaiting allocates nothing.</summary>
    public Action MoveNextAction = null!;

    /// <summary>The token of the task this box currently stands behind.</summary>
    public short Version => _core.Version;

    /// <summary>Completes the method's task; the awaiting caller resumes inside this call.</summary>
    public void SetResult(T result)
    {
        if (!_core.TrySetResult(result))
        {
            ThrowHelper.ThrowAlreadyCompleted();
        }
    }

    /// <summary>Faults the method's task with the exception its body threw.</summary>
    public void SetException(Exception exception)
    {
        if (!_core.TrySetException(exception))
        {
            ThrowHelper.ThrowAlreadyCompleted();
        }
    }

    bool IOrvTaskSource.IsCompleted(short token) => _core.IsCompleted(token);

    void IOrvTaskSource.OnCompleted(Action continuation, short token) => _core.OnCompleted(continuation, token);

    void IOrvTaskSource.GetResult(short token) => GetValue(token);

    void IOrvTaskSource.Forget(short token) =>
        _core.OnCompleted(_observeForgotten ??= ObserveForgotten, token);

    /// <summary>Reads the result or rethrows the fault, then resets the box and returns it to its pool.</summary>
    public T GetValue(short token)
    {
        _core.ValidateCompleted(token);
        try
        {
            return _core.GetCompletedResult();
        }
        finally
        {
            _core.Reset();
            Recycle();
        }
    }

    /// <summary>Drops the state machine and returns the box to the pool of its state machine type.</summary>
    protected abstract void Recycle();

    private void ObserveForgotten()
    {
        Exception? fault = _core.ObserveFault();
        try
        {
            if (fault is not null)
            {
                TaskFault.LogForgotten(fault);
            }
        }
        finally
        {
            _core.Reset();
            Recycle();
        }
    }
}
