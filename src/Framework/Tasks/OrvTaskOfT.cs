using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orv.Framework.Tasks;

/// <summary>
/// The framework's awaitable task with a result: the return type of async methods (through
/// <see cref="OrvTaskMethodBuilder{T}"/>) and the task of an <see cref="OrvTaskSource{T}"/>.
/// </summary>
/// <typeparam name="T">The result type.</typeparam>
/// <remarks>
/// <para>A completed task carries its result inline and has no source; a pending task's source is pooled and goes
/// back to the pool when the result is read, so each such task is awaited exactly once and a second await throws
/// <see cref="InvalidOperationException"/>.</para>
/// <para>The struct is its own awaiter. Completion runs the continuation inline, inside the completing call.
/// It converts implicitly to <see cref="OrvTask"/>, sharing the same source and the same await-once rule.</para>
/// </remarks>
[AsyncMethodBuilder(typeof(OrvTaskMethodBuilder<>))]
[StructLayout(LayoutKind.Auto)]
public readonly struct OrvTask<T> : ICriticalNotifyCompletion
{
    private readonly IOrvTaskSource<T>? _source;
    private readonly T _result;
    private readonly short _token;

    internal OrvTask(T result)
    {
        _source = null;
        _result = result;
        _token = 0;
    }

    internal OrvTask(IOrvTaskSource<T> source, short token)
    {
        _source = source;
        _result = default!;
        _token = token;
    }

    /// <summary>Whether the task has completed (successfully or faulted).</summary>
    /// <exception cref="InvalidOperationException">The task was already awaited.</exception>
    public bool IsCompleted => _source is null || _source.IsCompleted(_token);

    /// <summary>The source behind a pending task; none for a task that completed without suspending.</summary>
    internal IOrvTaskSource<T>? Source => _source;

    /// <summary>Makes a completed task with <paramref name="result"/>; it rents nothing and may be awaited freely.</summary>
    /// <param name="result">The result.</param>
    /// <returns>The completed task.</returns>
    public static OrvTask<T> FromResult(T result) => new(result);

    /// <summary>Makes a task faulted with <paramref name="exception"/>; awaiting it rethrows the same object.</summary>
    /// <param name="exception">The fault.</param>
    /// <returns>A faulted task from the pool, to be awaited (or forgotten) once.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="exception"/> is null.</exception>
    public static OrvTask<T> FromException(Exception exception)
    {
        if (exception is null)
        {
            ThrowHelper.ThrowArgumentNull(nameof(exception));
        }

        OrvTaskSource<T> source = OrvTaskSource<T>.Rent();
        source.SetException(exception);
        return source.Task;
    }

    // Waiting and forgetting do not depend on the result type: both go through this conversion, which copies the
    // source and token (nothing is allocated) or gives the completed task when there is no source.

    /// <summary>The same task without its result type: awaiting either form consumes the one await.</summary>
    /// <param name="task">The task.</param>
    public static implicit operator OrvTask(OrvTask<T> task) =>
        task._source is null ? default : new OrvTask(task._source, task._token);

    /// <summary>Returns the task itself: it is its own awaiter.</summary>
    /// <returns>This task.</returns>
    public OrvTask<T> GetAwaiter() => this;

    /// <summary>Ends the await: returns the result or rethrows a fault (original exception and stack), and returns
    /// the source to the pool.</summary>
    /// <returns>The result.</returns>
    /// <exception cref="InvalidOperationException">
    /// The task was already awaited, or it has not completed yet (reading it synchronously would block the frame loop).
    /// </exception>
    public T GetResult() => _source is null ? _result : _source.GetValue(_token);

    /// <summary>Runs <paramref name="continuation"/> when the task completes; at once, inline, when it already has.</summary>
    /// <param name="continuation">The single continuation.</param>
    /// <exception cref="ArgumentNullException"><paramref name="continuation"/> is null.</exception>
    /// <exception cref="InvalidOperationException">The task was already awaited or already has a continuation.</exception>
    public void OnCompleted(Action continuation) => ((OrvTask)this).OnCompleted(continuation);

    /// <summary>Same as <see cref="OnCompleted"/>: the task never captures an execution context.</summary>
    /// <param name="continuation">The single continuation.</param>
    /// <exception cref="ArgumentNullException"><paramref name="continuation"/> is null.</exception>
    /// <exception cref="InvalidOperationException">The task was already awaited or already has a continuation.</exception>
    public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);

    /// <summary>
    /// Gives up the task without awaiting it: when it completes, its source goes back to the pool and a fault
    /// is written to the engine log at error level; the result is discarded.
    /// </summary>
    /// <exception cref="InvalidOperationException">The task was already awaited or already has a continuation.</exception>
    public void Forget() => ((OrvTask)this).Forget();
}
