/*
 * Exercises the builder behind async OrvTask methods through small private ones. A method that
 * returns without suspending gives a task with no Source; one that suspends gets a box as its
 * Source, which can be reused once the task's result has been read. Gates, which are rented
 * sources completed by the test itself, decide when a suspended method goes on, so no thread or
 * timer is involved.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using Orv.Framework.Tasks;

namespace Orv.Framework.Tests.Tasks;

public sealed class OrvTaskMethodBuilderTests
{
    [Fact]
    public void AsyncMethod_CompletingWithoutSuspending_ReturnsCompletedTaskWithoutSource()
    {
        OrvTask<int> typed = AddWithoutSuspending(20, 22);
        OrvTask untyped = NothingToWaitFor();

        Assert.True(typed.IsCompleted);
        // Nothing is left to complete later, so the result 20 + 22 = 42 is carried without a
        // Source.
        Assert.Null(typed.Source);
        Assert.Equal(42, typed.GetResult());
        Assert.True(untyped.IsCompleted);
        Assert.Null(untyped.Source);
        untyped.GetResult();
    }

    [Fact]
    public void AsyncMethod_ThrowingBeforeItsFirstWait_ReturnsFaultedTask()
    {
        OrvTask<int> task = ThrowBeforeWait();

        Assert.True(task.IsCompleted);
        var error = Assert.Throws<InvalidDataException>(() => task.GetResult());
        // The trace must still name the method that threw, so the rethrow in GetResult may not
        // reset it.
        Assert.Contains(nameof(ThrowSite), error.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void AsyncMethod_ThrowingAfterAWait_FaultsWithTheOriginalExceptionAndThrowSite()
    {
        OrvTaskSource gate = OrvTaskSource.Rent();
        OrvTask<int> task = ThrowAfterWait(gate.Task);
        Assert.False(task.IsCompleted);

        // Completing the gate runs the rest of the method at once, so the fault is already in the
        // task when this returns.
        gate.SetResult();

        var error = Assert.Throws<InvalidDataException>(() => task.GetResult());
        Assert.Equal("broken payload", error.Message);
        Assert.Contains(nameof(ThrowSite), error.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void AsyncMethod_SuspendedAgainAfterPreviousCallAwaited_ReusesItsBox()
    {
        OrvTaskSource<int> firstGate = OrvTaskSource<int>.Rent();
        OrvTask<int> first = Double(firstGate.Task);
        object? firstBox = first.Source;
        firstGate.SetResult(1);
        // This read ends the first call's use of its box, which leaves it free for the second
        // call.
        Assert.Equal(2, first.GetResult());

        OrvTaskSource<int> secondGate = OrvTaskSource<int>.Rent();
        OrvTask<int> second = Double(secondGate.Task);

        Assert.NotNull(firstBox);
        Assert.Same(firstBox, second.Source);
        secondGate.SetResult(5);
        Assert.Equal(10, second.GetResult());
    }

    [Fact]
    public void AsyncMethod_SeveralWaits_KeepsArgumentsAndLocalsAcrossThem()
    {
        var gates = new[] { OrvTaskSource<int>.Rent(), OrvTaskSource<int>.Rent(), OrvTaskSource<int>.Rent() };
        var steps = new List<string>();

        OrvTask<int> sum = SumInOrder(gates[0].Task, gates[1].Task, gates[2].Task, steps);
        gates[0].SetResult(1);
        gates[1].SetResult(10);
        // Two of the three gates are done: the total stands at 11 and the method is suspended on
        // the last one.
        Assert.False(sum.IsCompleted);
        gates[2].SetResult(100);

        Assert.Equal(111, sum.GetResult());
        Assert.Equal(["1", "11", "111"], steps);
    }

    [Fact]
    public void AsyncMethod_AwaitingAlreadyCompletedTasks_CompletesWithinTheCall()
    {
        OrvTaskSource<int> done = OrvTaskSource<int>.Rent();
        done.SetResult(4);

        // The awaited source is already complete, so Double runs through without suspending: 4 * 2
        // = 8, with no box.
        OrvTask<int> task = Double(done.Task);

        Assert.True(task.IsCompleted);
        Assert.Null(task.Source);
        Assert.Equal(8, task.GetResult());
    }

    [Fact]
    public void NestedAsyncMethods_InnerCompletion_ResumesTheWholeChainInsideTheCall()
    {
        OrvTaskSource<int> gate = OrvTaskSource<int>.Rent();
        var steps = new List<string>();

        OrvTask outer = Outer(gate.Task, steps);
        gate.SetResult(3);
        steps.Add("SetResult returned");

        // Inner resumes first and doubles 3 to 6; its completion resumes Outer, and after that
        // SetResult returns to the test.
        Assert.Equal(["inner 3", "outer 6", "SetResult returned"], steps);
        outer.GetResult();
    }

    private static async OrvTask<int> AddWithoutSuspending(int a, int b)
    {
        // Awaiting a completed task goes straight on, so the method finishes inside its own call.
        await OrvTask.CompletedTask;
        return a + b;
    }

    private static async OrvTask NothingToWaitFor() => await OrvTask.FromResult(0);

    private static async OrvTask<int> ThrowBeforeWait()
    {
        await OrvTask.CompletedTask;
        ThrowSite();
        return 0;
    }

    private static async OrvTask<int> ThrowAfterWait(OrvTask gate)
    {
        await gate;
        ThrowSite();
        return 0;
    }

    /// <summary>
    /// The await binds tighter than the multiplication, so the awaited number is doubled, not the
    /// task.
    /// </summary>
    private static async OrvTask<int> Double(OrvTask<int> value) => await value * 2;

    private static async OrvTask<int> SumInOrder(OrvTask<int> a, OrvTask<int> b, OrvTask<int> c, List<string> steps)
    {
        int total = await a;
        steps.Add(total.ToString());
        total += await b;
        steps.Add(total.ToString());
        total += await c;
        steps.Add(total.ToString());
        return total;
    }

    private static async OrvTask<int> Inner(OrvTask<int> gate, List<string> steps)
    {
        int value = await gate;
        steps.Add("inner " + value);
        return value * 2;
    }

    private static async OrvTask Outer(OrvTask<int> gate, List<string> steps)
    {
        int value = await Inner(gate, steps);
        steps.Add("outer " + value);
    }

    /// <summary>
    /// Inlining could drop this frame from the stack trace, where the tests look for its name.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowSite() => throw new InvalidDataException("broken payload");
}
