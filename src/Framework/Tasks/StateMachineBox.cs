using System.Runtime.CompilerServices;

namespace Orv.Framework.Tasks;

/// <summary>
/// Holds the state machine of a suspended async method together with its task state, so one pooled object
/// per suspended call is all the heap an await needs.
/// </summary>
/// <typeparam name="TStateMachine">The compiler-generated state machine.</typeparam>
/// <typeparam name="T">The result type.</typeparam>
/// <remarks>
/// The box is recycled from inside the continuation that reads its result, which can run while the boxed
/// <c>MoveNext</c> is still on the stack (it completed the task as its last act). That is safe because the
/// generated code touches no field after completing the builder, and nothing here runs after
/// <c>StateMachine.MoveNext()</c> returns.
/// </remarks>
internal sealed class StateMachineBox<TStateMachine, T> : OrvTaskBox<T>, IOrvTaskPoolNode<StateMachineBox<TStateMachine, T>>
    where TStateMachine : IAsyncStateMachine
{
    /// <summary>The boxed copy of the state machine; every resumption runs on it.</summary>
    public TStateMachine? StateMachine;

    private StateMachineBox<TStateMachine, T>? _nextInPool;

    private StateMachineBox()
    {
        MoveNextAction = MoveNext;
    }

    StateMachineBox<TStateMachine, T>? IOrvTaskPoolNode<StateMachineBox<TStateMachine, T>>.NextInPool
    {
        get => _nextInPool;
        set => _nextInPool = value;
    }

    /// <summary>Takes a box from the pool of this state machine type, or makes one.</summary>
    public static StateMachineBox<TStateMachine, T> Rent() =>
        OrvTaskPool<StateMachineBox<TStateMachine, T>>.TryRent() ?? new StateMachineBox<TStateMachine, T>();

    /// <inheritdoc />
    protected override void Recycle()
    {
        // Clearing the machine drops its hoisted locals and awaiters, so a pooled box keeps nothing alive.
        StateMachine = default;
        OrvTaskPool<StateMachineBox<TStateMachine, T>>.Return(this);
    }

    private void MoveNext() => StateMachine!.MoveNext();
}
