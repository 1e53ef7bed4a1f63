using System;
using System.ComponentModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orv.Framework.Tasks;

/// <summary>The async method builder of <see cref="OrvTask"/>; called by compiler-generated code only.</summary>
/// <remarks>
/// A method that finishes without suspending returns <see cref="OrvTask.CompletedTask"/>: it rents nothing. The
/// first await that suspends rents one pooled box for the state machine; the box is the task's source and goes
/// back to the pool when the caller reads the result.
/// </remarks>
[EditorBrowsable(EditorBrowsableState.Never)]
[StructLayout(LayoutKind.Auto)]
public struct OrvTaskMethodBuilder
{
    private OrvTaskBox<VoidResult>? _box;
    private OrvTask _syncTask;
    private bool _completedSync;

    /// <summary>The task of the method: completed when the body ended without suspending, else backed by the box.</summary>
    /// <exception cref="InvalidOperationException">Read before the body either completed or suspended.</exception>
    public OrvTask Task
    {
        get
        {
            OrvTaskBox<VoidResult>? box = _box;
            if (box is not null)
            {
                return new OrvTask(box, box.Version);
            }

            if (!_completedSync)
            {
                ThrowHelper.ThrowBuilderTaskNotReady();
            }

            return _syncTask;
        }
    }

    /// <summary>Makes the builder of one call.</summary>
    /// <returns>An empty builder.</returns>
    public static OrvTaskMethodBuilder Create() => default;

    /// <summary>Runs the body up to its first suspension, inside the call.</summary>
    /// <typeparam name="TStateMachine">The state machine type.</typeparam>
    /// <param name="stateMachine">The state machine.</param>
    public void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine =>
        stateMachine.MoveNext();

    /// <summary>Unused: the box copies the state machine itself on the first suspension.</summary>
    /// <param name="stateMachine">The boxed state machine.</param>
    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    /// <summary>Completes the task; a suspended caller resumes inside this call.</summary>
    public void SetResult()
    {
        OrvTaskBox<VoidResult>? box = _box;
        if (box is null)
        {
            _syncTask = default;
            _completedSync = true;
            return;
        }

        // The caller may resume here, recycle the box and rent it again: this builder is not touched afterwards.
        box.SetResult(default);
    }

    /// <summary>Faults the task with the exception the body threw.</summary>
    /// <param name="exception">The exception.</param>
    public void SetException(Exception exception)
    {
        OrvTaskBox<VoidResult>? box = _box;
        if (box is null)
        {
            _syncTask = OrvTask.FromException(exception);
            _completedSync = true;
            return;
        }

        box.SetException(exception);
    }

    /// <summary>Suspends the body until <paramref name="awaiter"/> completes.</summary>
    /// <typeparam name="TAwaiter">The awaiter type.</typeparam>
    /// <typeparam name="TStateMachine">The state machine type.</typeparam>
    /// <param name="awaiter">The awaiter.</param>
    /// <param name="stateMachine">The state machine.</param>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(GetMoveNext(ref stateMachine));

    /// <summary>Suspends the body until <paramref name="awaiter"/> completes.</summary>
    /// <typeparam name="TAwaiter">The awaiter type.</typeparam>
    /// <typeparam name="TStateMachine">The state machine type.</typeparam>
    /// <param name="awaiter">The awaiter.</param>
    /// <param name="stateMachine">The state machine.</param>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.UnsafeOnCompleted(GetMoveNext(ref stateMachine));

    private Action GetMoveNext<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine
    {
        OrvTaskBox<VoidResult>? box = _box;
        if (box is not null)
        {
            return box.MoveNextAction;
        }

        StateMachineBox<TStateMachine, VoidResult> rented = StateMachineBox<TStateMachine, VoidResult>.Rent();

        // Set before the copy, so the boxed machine's builder already points at its box and the stack copy,
        // whose Task the caller reads when the body returns, does too.
        _box = rented;
        rented.StateMachine = stateMachine;
        return rented.MoveNextAction;
    }
}
