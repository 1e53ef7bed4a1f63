using System;

namespace Orv.Framework.Tasks;

/// <summary>
/// A pooled completion source for an <see cref="OrvTask"/> (no result) that outside code completes or faults: rent one,
/// hand out <see cref="Task"/>, complete it from a callback.
/// </summary>
/// <remarks>
/// <para>Main thread only. Completing runs the awaiting continuation at once, inside the completing call.</para>
/// <para>Lifetime: the source belongs to the caller from <see cref="Rent"/> until its task's result is read; reading
/// the result (the await) resets the source and returns it to the pool. From then on the source may already
/// serve another caller, so it must not be completed or asked for its task again. Each task is awaited once.</para>
/// </remarks>
public sealed class OrvTaskSource : IOrvTaskSource, IOrvTaskPoolNode<OrvTaskSource>
{
    private OrvTaskCore<VoidResult> _core;
    private OrvTaskSource? _nextInPool;
    private Action? _observeForgotten;
    private bool _rented;

    private OrvTaskSource()
    {
    }

    /// <summary>The task completed by this source.</summary>
    /// <exception cref="InvalidOperationException">The source is not rented (its task was already awaited).</exception>
    public OrvTask Task
    {
        get
        {
            if (!_rented)
            {
                ThrowHelper.ThrowNotRented();
            }

            return new OrvTask(this, _core.Version);
        }
    }

    OrvTaskSource? IOrvTaskPoolNode<OrvTaskSource>.NextInPool
    {
        get => _nextInPool;
        set => _nextInPool = value;
    }

    /// <summary>Takes a source from the pool of the main thread, or makes one when the pool is empty.</summary>
    /// <returns>A pending source owned by the caller.</returns>
    public static OrvTaskSource Rent()
    {
        OrvTaskSource source = OrvTaskPool<OrvTaskSource>.TryRent() ?? new OrvTaskSource();
        source._rented = true;
        return source;
    }

    /// <summary>Completes the task; the awaiting code resumes inside this call.</summary>
    /// <exception cref="InvalidOperationException">The task already completed, or the source is not rented.</exception>
    public void SetResult()
    {
        if (!_rented)
        {
            ThrowHelper.ThrowNotRented();
        }

        if (!_core.TrySetResult(default))
        {
            ThrowHelper.ThrowAlreadyCompleted();
        }
    }

    /// <summary>Completes the task unless it has already completed.</summary>
    /// <returns>False when the task had already completed or the source is not rented; nothing changes then.</returns>
    public bool TrySetResult() => _rented && _core.TrySetResult(default);

    /// <summary>
    /// Faults the task with <paramref name="exception"/>; the awaiting code resumes inside this call and the
    /// await rethrows the same exception object with its original stack.
    /// </summary>
    /// <param name="exception">The fault.</param>
    /// <exception cref="ArgumentNullException"><paramref name="exception"/> is null.</exception>
    /// <exception cref="InvalidOperationException">The task already completed, or the source is not rented.</exception>
    public void SetException(Exception exception)
    {
        if (!_rented)
        {
            ThrowHelper.ThrowNotRented();
        }

        if (!_core.TrySetException(exception))
        {
            ThrowHelper.ThrowAlreadyCompleted();
        }
    }

    /// <summary>Faults the task with <paramref name="exception"/> unless it has already completed.</summary>
    /// <param name="exception">The fault.</param>
    /// <returns>False when the task had already completed or the source is not rented.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="exception"/> is null.</exception>
    public bool TrySetException(Exception exception)
    {
        if (exception is null)
        {
            ThrowHelper.ThrowArgumentNull(nameof(exception));
        }

        return _rented && _core.TrySetException(exception);
    }

    bool IOrvTaskSource.IsCompleted(short token) => _core.IsCompleted(token);

    void IOrvTaskSource.OnCompleted(Action continuation, short token) => _core.OnCompleted(continuation, token);

    void IOrvTaskSource.GetResult(short token)
    {
        _core.ValidateCompleted(token);
        try
        {
            _core.GetCompletedResult();
        }
        finally
        {
            Recycle();
        }
    }

    void IOrvTaskSource.Forget(short token) =>
        _core.OnCompleted(_observeForgotten ??= ObserveForgotten, token);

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
            Recycle();
        }
    }

    private void Recycle()
    {
        _core.Reset();
        _rented = false;
        OrvTaskPool<OrvTaskSource>.Return(this);
    }
}
