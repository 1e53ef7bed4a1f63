/*
 * Pins down the life cycle of a pooled task source: rent it, hand out its Task, complete it once,
 * read the result once, and it is free to be rented again. Completion runs the waiting
 * continuation inside the completing call, which the step lists show by their order. GetResult is
 * what releases the source, so tests call it even where they do not check the value.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using Orv.Framework.Tasks;

namespace Orv.Framework.Tests.Tasks;

public sealed class OrvTaskSourceTests
{
    [Fact]
    public void SetResult_WhileAwaited_ResumesInsideTheCompletingCall()
    {
        var steps = new List<string>();
        OrvTaskSource<int> source = OrvTaskSource<int>.Rent();
        // The helper runs up to its await and returns to the test, so "suspended" is the first
        // step noted.
        OrvTask body = RecordResume(source.Task, steps);
        steps.Add("suspended");

        source.SetResult(5);
        steps.Add("SetResult returned");

        Assert.Equal(["suspended", "resumed with 5", "SetResult returned"], steps);
        Assert.True(body.IsCompleted);
        body.GetResult();
    }

    [Fact]
    public void SetResult_NonGenericWhileAwaited_ResumesInsideTheCompletingCall()
    {
        var steps = new List<string>();
        OrvTaskSource source = OrvTaskSource.Rent();
        OrvTask body = RecordResume(source.Task, steps);

        source.SetResult();
        steps.Add("SetResult returned");

        Assert.Equal(["resumed", "SetResult returned"], steps);
        body.GetResult();
    }

    [Fact]
    public void Rent_AfterPreviousTaskAwaited_ReturnsTheSameSource()
    {
        OrvTaskSource<string> first = OrvTaskSource<string>.Rent();
        OrvTask<string> task = first.Task;
        first.SetResult("done");
        // Reading the result releases the source; the Rent below depends on this having happened.
        Assert.Equal("done", task.GetResult());

        OrvTaskSource<string> second = OrvTaskSource<string>.Rent();

        Assert.Same(first, second);
        // The source is now rented a second time, so it is completed and read again to release it.
        second.SetResult("again");
        second.Task.GetResult();
    }

    [Fact]
    public void Rent_NonGenericAfterPreviousTaskAwaited_ReturnsTheSameSource()
    {
        OrvTaskSource first = OrvTaskSource.Rent();
        OrvTask task = first.Task;
        first.SetResult();
        task.GetResult();

        OrvTaskSource second = OrvTaskSource.Rent();

        Assert.Same(first, second);
        second.SetResult();
        second.Task.GetResult();
    }

    [Fact]
    public void Rent_WhilePreviousNotAwaited_ReturnsAnotherSource()
    {
        OrvTaskSource<int> first = OrvTaskSource<int>.Rent();
        // The first source is still out, neither completed nor read, so the pool may not hand it
        // out again.
        OrvTaskSource<int> second = OrvTaskSource<int>.Rent();

        Assert.NotSame(first, second);
        first.SetResult(1);
        second.SetResult(2);
        Assert.Equal(1, first.Task.GetResult());
        Assert.Equal(2, second.Task.GetResult());
    }

    [Fact]
    public void Task_AfterItWasAwaited_ThrowsNotRented()
    {
        OrvTaskSource<int> source = OrvTaskSource<int>.Rent();
        OrvTask<int> task = source.Task;
        source.SetResult(1);
        task.GetResult();

        // The source was released by GetResult, so it has no current task to give until it is
        // rented again.
        var error = Assert.Throws<InvalidOperationException>(() => source.Task);

        Assert.Contains("not rented", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SetResult_Twice_ThrowsAndKeepsTheFirstResult()
    {
        OrvTaskSource<int> source = OrvTaskSource<int>.Rent();
        source.SetResult(1);

        var error = Assert.Throws<InvalidOperationException>(() => source.SetResult(2));

        Assert.Contains("already completed", error.Message, StringComparison.Ordinal);
        // The refused second call must leave the stored outcome alone: the result is 1, not 2.
        Assert.Equal(1, source.Task.GetResult());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TrySetResult_AfterCompletion_ReturnsFalse(bool faultedFirst)
    {
        OrvTaskSource<int> source = OrvTaskSource<int>.Rent();
        var fault = new InvalidDataException("first");
        // Either kind of completion uses up the source's single chance, so both later attempts
        // below must fail whichever came first.
        Assert.True(faultedFirst ? source.TrySetException(fault) : source.TrySetResult(1));

        Assert.False(source.TrySetResult(2));
        Assert.False(source.TrySetException(new InvalidDataException("second")));

        OrvTask<int> task = source.Task;
        if (faultedFirst)
        {
            // The same exception object has to come back, which also shows that "second" did not
            // replace it.
            Assert.Same(fault, Assert.Throws<InvalidDataException>(() => task.GetResult()));
        }
        else
        {
            Assert.Equal(1, task.GetResult());
        }
    }

    [Fact]
    public void TrySetResult_AfterTaskAwaited_ReturnsFalse()
    {
        OrvTaskSource source = OrvTaskSource.Rent();
        OrvTask task = source.Task;
        source.SetResult();
        task.GetResult();

        // On a released source the Try form reports failure by returning false, while the plain
        // form on the next line throws.
        Assert.False(source.TrySetResult());
        Assert.Throws<InvalidOperationException>(() => source.SetResult());
    }

    [Fact]
    public void SetException_ThrownException_AwaitRethrowsSameObjectWithItsThrowSite()
    {
        OrvTaskSource<int> source = OrvTaskSource<int>.Rent();
        OrvTask<int> task = source.Task;
        // The exception is really thrown and caught first, because one that is just constructed
        // has no stack trace to preserve.
        InvalidDataException thrown = CatchFromThrowSite();

        source.SetException(thrown);

        var error = Assert.Throws<InvalidDataException>(() => task.GetResult());
        Assert.Same(thrown, error);
        Assert.Contains(nameof(ThrowSite), error.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void SetException_Null_ThrowsArgumentNull()
    {
        OrvTaskSource source = OrvTaskSource.Rent();

        Assert.Throws<ArgumentNullException>(() => source.SetException(null!));
        Assert.Throws<ArgumentNullException>(() => source.TrySetException(null!));

        // The null argument was rejected before the source changed state, so it can still be
        // completed normally and released.
        source.SetResult();
        source.Task.GetResult();
    }

    private static async OrvTask RecordResume(OrvTask<int> task, List<string> steps)
    {
        int value = await task;
        steps.Add($"resumed with {value}");
    }

    private static async OrvTask RecordResume(OrvTask task, List<string> steps)
    {
        await task;
        steps.Add("resumed");
    }

    private static InvalidDataException CatchFromThrowSite()
    {
        try
        {
            ThrowSite();
        }
        catch (InvalidDataException error)
        {
            return error;
        }

        // The compiler cannot tell that ThrowSite never returns, so this path needs an ending of
        // its own.
        throw new InvalidOperationException("unreachable");
    }

    /// <summary>
    /// Kept out of line so that its name stays in the stack trace that the fault test searches.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowSite() => throw new InvalidDataException("broken payload");
}
