using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orv.Framework.Tasks;

/// <summary>
/// The framework's awaitable task without a result: the return type of async methods (through
/// <see cref="OrvTaskMethodBuilder"/>) and the task of an <see cref="OrvTaskSource"/>.
/// </summary>
/// <remarks>
/// <para>A task is a (source, token) pair; a completed task has no source and costs nothing. A pending task's
/// source is pooled: reading the result returns it to the pool, so each task is awaited exactly once and a second
/// await throws <see cref="InvalidOperationException"/>. Tasks without a source (<see cref="CompletedTask"/>)
/// may be awaited any number of times.</para>
/// <para>The struct is its own awaiter, so a <c>GetAwaiter</c> extension method may return it directly and make
/// any type awaitable. Completion runs the continuation inline, inside the completing call, on the thread that
/// completes it (the main thread); no synchronization context or execution context is captured.</para>
/// </remarks>
[AsyncMethodBuilder(typeof(OrvTaskMethodBuilder))]
[StructLayout(LayoutKind.Auto)]
public readonly struct OrvTask : ICriticalNotifyCompletion
{
    private readonly IOrvTaskSource? _source;
    private readonly short _token;

    internal OrvTask(IOrvTaskSource source, short token)
    {
        _source = source;
        _token = token;
    }

    /// <summary>A task that has already completed successfully; it rents nothing and may be awaited freely.</summary>
    public static OrvTask CompletedTask => default;

    /// <summary>Whether the task has completed (successfully or faulted).</summary>
    /// <exception cref="InvalidOperationException">The task was already awaited.</exception>
    public bool IsCompleted => _source is null || _source.IsCompleted(_token);

    /// <summary>The source behind a pending task; none for a task that completed without suspending.</summary>
    internal IOrvTaskSource? Source => _source;

    /// <summary>Makes a completed task with <paramref name="result"/>; it rents nothing.</summary>
    /// <typeparam name="T">The result type.</typeparam>
    /// <param name="result">The result.</param>
    /// <returns>The completed task.</returns>
    public static OrvTask<T> FromResult<T>(T result) => new(result);

    /// <summary>Makes a task faulted with <paramref name="exception"/>; awaiting it rethrows the same object.</summary>
    /// <param name="exception">The fault.</param>
    /// <returns>A faulted task from the pool, to be awaited (or forgotten) once.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="exception"/> is null.</exception>
    public static OrvTask FromException(Exception exception)
    {
        if (exception is null)
        {
            ThrowHelper.ThrowArgumentNull(nameof(exception));
        }

        OrvTaskSource source = OrvTaskSource.Rent();
        source.SetException(exception);
        return source.Task;
    }

    /// <summary>Makes a task with a result of <typeparamref name="T"/>, faulted with <paramref name="exception"/>.</summary>
    /// <typeparam name="T">The result type.</typeparam>
    /// <param name="exception">The fault.</param>
    /// <returns>A faulted task from the pool, to be awaited (or forgotten) once.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="exception"/> is null.</exception>
    public static OrvTask<T> FromException<T>(Exception exception) => OrvTask<T>.FromException(exception);

    /// <summary>Returns the task itself: it is its own awaiter.</summary>
    /// <returns>This task.</returns>
    public OrvTask GetAwaiter() => this;

    /// <summary>Ends the await: rethrows a fault (original exception and stack) and returns the source to the pool.</summary>
    /// <exception cref="InvalidOperationException">
    /// The task was already awaited, or it has not completed yet (reading it synchronously would block the frame loop).
    /// </exception>
    public void GetResult()
    {
        _source?.GetResult(_token);
    }

    /// <summary>Runs <paramref name="continuation"/> when the task completes; at once, inline, when it already has.</summary>
    /// <param name="continuation">The single continuation.</param>
    /// <exception cref="ArgumentNullException"><paramref name="continuation"/> is null.</exception>
    /// <exception cref="InvalidOperationException">The task was already awaited or already has a continuation.</exception>
    public void OnCompleted(Action continuation)
    {
        if (_source is null)
        {
            if (continuation is null)
            {
                ThrowHelper.ThrowArgumentNull(nameof(continuation));
            }

            continuation();
            return;
        }

        _source.OnCompleted(continuation, _token);
    }

    /// <summary>Same as <see cref="OnCompleted"/>: the task never captures an execution context.</summary>
    /// <param name="continuation">The single continuation.</param>
    /// <exception cref="ArgumentNullException"><paramref name="continuation"/> is null.</exception>
    /// <exception cref="InvalidOperationException">The task was already awaited or already has a continuation.</exception>
    public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);

    /// <summary>
    /// Gives up the task without awaiting it: when it completes, its source goes back to the pool and a fault
    /// is written to the engine log at error level. This is the only fire-and-forget path.
    /// </summary>
    /// <exception cref="InvalidOperationException">The task was already awaited or already has a continuation.</exception>
    public void Forget()
    {
        _source?.Forget(_token);
    }
}
