/*
 * Pins down the contract of the framework's task struct and its pooled sources: when continuations
 * run, that a source-backed task can be awaited once, how faults surface, and when a source is
 * reused. The theories run over the kinds PendingTask can build, while the facts cover ready-made
 * tasks, forgotten or dropped faults, conversion and nested async methods. Tests that look at
 * logging open a LogCapture before they cause the fault, so that the line lands in its sink.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Runtime.CompilerServices;
using Orv.Engine.Logging;
using Orv.Engine.Tests.Logging;
using Orv.Framework.Tasks;

namespace Orv.Framework.Tests.Tasks;

public sealed class OrvTaskTests
{
    /// <summary>
    /// Taken from the enum itself, so a new TaskKind joins every theory by itself and needs a case
    /// in PendingTask.Create, which otherwise throws.
    /// </summary>
    public static TheoryData<TaskKind> Kinds => new(Enum.GetValues<TaskKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Complete_WithContinuation_RunsItInsideTheCompletingCall(TaskKind kind)
    {
        PendingTask pending = PendingTask.Create(kind);
        var steps = new List<string>();
        pending.Task.OnCompleted(() => steps.Add("continuation"));

        // The continuation runs synchronously inside this call, so its step is recorded before the
        // one added on the next line.
        pending.Complete();
        steps.Add("after complete");

        Assert.Equal(["continuation", "after complete"], steps);
        pending.Task.GetResult();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Await_Twice_SecondThrowsAlreadyAwaited(TaskKind kind)
    {
        PendingTask pending = PendingTask.Create(kind);
        OrvTask task = pending.Task;
        pending.Complete();
        // This first read uses up the one await; from here on the same handle is stale.
        task.GetResult();

        var error = Assert.Throws<InvalidOperationException>(() => task.GetResult());

        Assert.Contains("already awaited", error.Message, StringComparison.Ordinal);
        // Even polling a used-up task throws, rather than answering true or false about a source
        // that may since have been rented again.
        Assert.Throws<InvalidOperationException>(() => task.IsCompleted);
        Assert.Throws<InvalidOperationException>(() => task.OnCompleted(static () => { }));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OnCompleted_SecondAwaiterWhilePending_ThrowsAlreadyAwaited(TaskKind kind)
    {
        PendingTask pending = PendingTask.Create(kind);
        int resumed = 0;
        pending.Task.OnCompleted(() => resumed++);

        // The second handler adds 10 so the final count tells the cases apart: 1 means only the
        // first ran, 10 that it was replaced, 11 that both ran.
        var error = Assert.Throws<InvalidOperationException>(() => pending.Task.OnCompleted(() => resumed += 10));

        Assert.Contains("already awaited", error.Message, StringComparison.Ordinal);
        pending.Complete();
        Assert.Equal(1, resumed);
        pending.Task.GetResult();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void GetResult_BeforeCompletion_ThrowsAndLeavesTheTaskAwaitable(TaskKind kind)
    {
        PendingTask pending = PendingTask.Create(kind);

        // A premature read must fail without spending the await, which the successful read at the
        // end confirms.
        var error = Assert.Throws<InvalidOperationException>(() => pending.Task.GetResult());

        Assert.Contains("not completed", error.Message, StringComparison.Ordinal);
        Assert.False(pending.Task.IsCompleted);
        pending.Complete();
        Assert.True(pending.Task.IsCompleted);
        pending.Task.GetResult();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Fault_Awaited_RethrowsTheOriginalException(TaskKind kind)
    {
        PendingTask pending = PendingTask.Create(kind);
        var fault = new InvalidDataException("checksum mismatch");

        pending.Fault(fault);

        Assert.True(pending.Task.IsCompleted);
        // Identity is checked, not just type: the very exception object given to the source must
        // come out, also after passing through an async method.
        Assert.Same(fault, Assert.Throws<InvalidDataException>(() => pending.Task.GetResult()));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Forget_ThenFault_LogsTheFaultAtErrorLevel(TaskKind kind)
    {
        using var log = new LogCapture();
        PendingTask pending = PendingTask.Create(kind);
        // Forget comes while the task is still pending, so the fault has to be reported later, at
        // the moment it arrives.
        pending.Task.Forget();
        var fault = new InvalidDataException("forgotten " + kind);

        pending.Fault(fault);

        // The expected text is built after the fault, because an exception thrown through an async
        // method gains a stack trace that its string form includes.
        Assert.True(log.Sink.Has(LogLevel.Error, "Forgotten task faulted: " + fault));
    }

    [Fact]
    public void Forget_AlreadyFaulted_LogsAtOnce()
    {
        using var log = new LogCapture();
        var fault = new InvalidDataException("already faulted");
        // The task is faulted from the start, so Forget has no later completion to wait for and
        // must log within its own call.
        OrvTask task = OrvTask.FromException(fault);

        task.Forget();

        // Filtered on this fault: the finalizer thread may log faults dropped by other tests meanwhile.
        Assert.Equal(
            [new LogLine(LogLevel.Error, "Forgotten task faulted: " + fault)],
            log.Sink.Lines.Where(line => line.Message.Contains(fault.Message, StringComparison.Ordinal)));
    }

    [Fact]
    public void Forget_ThenSuccess_LogsNothingAndRecyclesTheSource()
    {
        using var log = new LogCapture();
        OrvTaskSource<int> source = OrvTaskSource<int>.Rent();
        source.Task.Forget();

        source.SetResult(3);

        Assert.DoesNotContain(log.Sink.Lines, line => line.Message.StartsWith("Forgotten task faulted: ", StringComparison.Ordinal));
        // Nobody read the result, yet the same instance is rented again: a forgotten task hands
        // its source back when it succeeds.
        Assert.Same(source, OrvTaskSource<int>.Rent());
        // The source is now on its second rental; completing and reading it returns it to the pool
        // instead of leaving it rented.
        source.SetResult(4);
        source.Task.GetResult();
    }

    [Fact]
    public void FaultedSource_DroppedWithoutAwait_IsLoggedWhenCollected()
    {
        using var log = new LogCapture();
        // A unique marker picks out this test's fault, since faults dropped elsewhere may be
        // logged during the same collection.
        string marker = "dropped fault " + Guid.NewGuid().ToString("N");

        FaultAndDrop(marker);
        // The report comes from finalization, so the source must be collected and the finalizers
        // waited for before the log is read.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Contains(log.Sink.Lines, line => line.Level == LogLevel.Error
            && line.Message.StartsWith("Unobserved task fault: ", StringComparison.Ordinal)
            && line.Message.Contains(marker, StringComparison.Ordinal));
    }

    [Fact]
    public void FaultedSource_Awaited_IsNotLoggedWhenCollected()
    {
        using var log = new LogCapture();
        string marker = "observed fault " + Guid.NewGuid().ToString("N");

        // The only difference from the dropped case is that the fault is read once, which counts
        // as observing it and silences the report.
        FaultAwaitAndDrop(marker);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.DoesNotContain(log.Sink.Lines, line => line.Message.Contains(marker, StringComparison.Ordinal));
    }

    [Fact]
    public void CompletedTask_AwaitedRepeatedly_StaysCompleted()
    {
        OrvTask task = OrvTask.CompletedTask;

        task.GetResult();
        task.GetResult();

        Assert.True(task.IsCompleted);
        // No source stands behind a completed task, so there is nothing to use up and repeated
        // reads are allowed.
        Assert.Null(task.Source);
    }

    [Fact]
    public void FromResult_AwaitedRepeatedly_ReturnsTheResultEachTime()
    {
        OrvTask<string> task = OrvTask.FromResult("ready");

        Assert.True(task.IsCompleted);
        Assert.Equal("ready", task.GetResult());
        Assert.Equal("ready", task.GetResult());
        Assert.Equal(42, OrvTask<int>.FromResult(42).GetResult());
    }

    [Fact]
    public void OnCompleted_CompletedTask_RunsContinuationAtOnce()
    {
        int calls = 0;

        OrvTask.CompletedTask.OnCompleted(() => calls++);
        // Neither task has anything to wait for, so both ways of registering invoke the handler
        // inline and the count is already 2 at the check.
        OrvTask.FromResult(1).UnsafeOnCompleted(() => calls++);

        Assert.Equal(2, calls);
    }

    [Fact]
    public void FromException_Awaited_RethrowsTheException()
    {
        var fault = new InvalidDataException("bad");

        OrvTask task = OrvTask.FromException(fault);
        OrvTask<int> typed = OrvTask.FromException<int>(fault);

        Assert.True(task.IsCompleted);
        Assert.Same(fault, Assert.Throws<InvalidDataException>(() => task.GetResult()));
        Assert.Same(fault, Assert.Throws<InvalidDataException>(() => typed.GetResult()));
        // A null exception is refused when the task is made, not when it is awaited.
        Assert.Throws<ArgumentNullException>(() => OrvTask.FromException(null!));
    }

    [Fact]
    public void ImplicitConversion_GenericToNonGeneric_SharesTheOneAwait()
    {
        OrvTaskSource<int> source = OrvTaskSource<int>.Rent();
        OrvTask<int> typed = source.Task;
        // The conversion yields a second handle on the same source, not a second await: reading
        // through one handle uses up the other.
        OrvTask untyped = typed;
        source.SetResult(1);

        untyped.GetResult();

        Assert.Throws<InvalidOperationException>(() => typed.GetResult());
    }

    [Fact]
    public void AsyncMethods_AwaitingEitherKind_ResumeWithTheRightResults()
    {
        OrvTaskSource<int> number = OrvTaskSource<int>.Rent();
        OrvTaskSource signal = OrvTaskSource.Rent();
        var steps = new List<string>();

        OrvTask<string> typed = DescribeAfterSignal(signal.Task, number.Task, steps);
        OrvTask untyped = AwaitTyped(typed, steps);
        signal.SetResult();
        // Only the first await has been passed; the method is now suspended on the number, which
        // is still pending.
        Assert.Equal(["signal"], steps);
        // This one call resumes the whole chain: 12 gives "number 12", the method returns "#12",
        // and its awaiter then adds "typed #12".
        number.SetResult(12);

        Assert.Equal(["signal", "number 12", "typed #12"], steps);
        untyped.GetResult();
    }

    [Fact]
    public void AwaitExtension_OnAForeignType_AwaitsThroughTheTaskStruct()
    {
        var operation = new FakeOperation();
        var steps = new List<string>();

        OrvTask body = AwaitOperation(operation, steps);
        Assert.Empty(steps);
        // Finish invokes the handler that GetAwaiter subscribed, which sets the rented source's
        // result and resumes the body before returning.
        operation.Finish();

        Assert.Equal(["operation done"], steps);
        body.GetResult();
    }

    private static async OrvTask<string> DescribeAfterSignal(OrvTask signal, OrvTask<int> number, List<string> steps)
    {
        await signal;
        steps.Add("signal");
        int value = await number;
        steps.Add("number " + value);
        return "#" + value;
    }

    private static async OrvTask AwaitTyped(OrvTask<string> typed, List<string> steps)
    {
        string text = await typed;
        steps.Add("typed " + text);
    }

    private static async OrvTask AwaitOperation(FakeOperation operation, List<string> steps)
    {
        await operation;
        steps.Add("operation done");
    }

    /// <summary>
    /// Kept out of line so that no local or register of the calling test still refers to the source
    /// when the collection runs; inlined, it could stay reachable and never be finalized.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FaultAndDrop(string marker)
    {
        OrvTaskSource source = OrvTaskSource.Rent();
        source.SetException(new InvalidDataException(marker));
    }

    /// <summary>
    /// Out of line for the same reason as FaultAndDrop; otherwise a missing log line could merely
    /// mean that the source was still alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FaultAwaitAndDrop(string marker)
    {
        OrvTaskSource source = OrvTaskSource.Rent();
        OrvTask task = source.Task;
        source.SetException(new InvalidDataException(marker));
        Assert.Throws<InvalidDataException>(() => task.GetResult());
    }
}
