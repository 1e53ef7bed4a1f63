/*
 * Builds a pending task of a chosen kind and completes or faults it on demand, so one test body
 * can run over different kinds. Create sets one of the two source fields and leaves the other
 * null; Complete and Fault choose their source by that null check. For the async kinds the outcome
 * passes from the gate through the method's own task.
 */
using System;
using Orv.Framework.Tasks;

namespace Orv.Framework.Tests.Tasks;

/// <summary>
/// A pending task of one <see cref="TaskKind"/> with the means to complete it: a source's task completes through
/// the source, an async method's task when the source it awaits does.
/// </summary>
internal sealed class PendingTask
{
    private readonly OrvTaskSource? _plain;
    private readonly OrvTaskSource<int>? _gate;

    private PendingTask(OrvTaskSource? plain, OrvTaskSource<int>? gate, OrvTask task)
    {
        _plain = plain;
        _gate = gate;
        Task = task;
    }

    public OrvTask Task { get; }

    public static PendingTask Create(TaskKind kind)
    {
        if (kind == TaskKind.Source)
        {
            OrvTaskSource plain = OrvTaskSource.Rent();
            return new PendingTask(plain, null, plain.Task);
        }

        OrvTaskSource<int> gate = OrvTaskSource<int>.Rent();
        // The typed tasks are converted implicitly to the untyped struct, so tests handle each
        // kind through the same type.
        OrvTask task = kind switch
        {
            TaskKind.SourceOfT => gate.Task,
            TaskKind.AsyncMethod => AwaitVoid(gate.Task),
            TaskKind.AsyncMethodOfT => AwaitValue(gate.Task),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        return new PendingTask(null, gate, task);
    }

    public void Complete()
    {
        if (_plain is not null)
        {
            _plain.SetResult();
        }
        else
        {
            // With AsyncMethodOfT the 7 becomes 8 in AwaitValue, but no caller sees it because
            // Task is untyped.
            _gate!.SetResult(7);
        }
    }

    public void Fault(Exception exception)
    {
        if (_plain is not null)
        {
            _plain.SetException(exception);
        }
        else
        {
            _gate!.SetException(exception);
        }
    }

    private static async OrvTask AwaitVoid(OrvTask<int> gate) => await gate;

    private static async OrvTask<int> AwaitValue(OrvTask<int> gate) => await gate + 1;
}
