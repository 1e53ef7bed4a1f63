/*
 * Measures single operations of the task types and the event bus from synchronous methods, so no
 * outer async state machine adds to the figures. Setup subscribes the handlers and runs the
 * suspending cycles once before measurement. The suspending rows share one order: start the async
 * body on an unfinished source, complete the source, then read the body's result. That works
 * without blocking because completion resumes the body inline.
 */
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Orv.Framework.Entities;
using Orv.Framework.Events;
using Orv.Framework.Tasks;

namespace OrvAsset.Benchmarks;

/// <summary>
/// The framework task and event bus on their hot paths: awaiting completed tasks, the rent-complete-await cycle
/// of a pooled source and of a suspending async method, and a publish to three handlers. Every OrvTask row must
/// show 0 B allocated; the BCL rows are there for scale.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameworkBenchmarks
{
    private readonly Entity _root = new("root");
    /// <summary>
    /// Running total that is never reset, so it carries over from one invocation to the next.
    /// </summary>
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        _root.Subscribe<int>(value => _received += value);
        // The opposite signs leave a net gain of one value per publish: publishing 2 adds 2,
        // subtracts 2 and adds 2, so the total rises by 2.
        _root.Subscribe<int>(value => _received -= value);
        _root.Subscribe<int>(value => _received += value);

        // Warm the pools so the measured cycles run in steady state.
        RentCompleteAwaitAsyncMethod();
        RentCompleteAwaitAsyncMethodWithoutResult();
        RentCompleteAwaitSource();
    }

    [Benchmark(Description = "await completed OrvTask (async OrvTask method)")]
    public void AwaitCompletedTask() => AwaitCompletedBody().GetResult();

    [Benchmark(Description = "await completed OrvTask<int> (async OrvTask<int> method)")]
    public int AwaitCompletedTaskOfT() => AwaitCompletedOfTBody().GetResult();

    [Benchmark(Description = "rent source, complete, await (no async method)")]
    public int RentCompleteAwaitSource()
    {
        OrvTaskSource<int> source = OrvTaskSource<int>.Rent();
        OrvTask<int> task = source.Task;
        source.SetResult(1);
        return task.GetResult();
    }

    [Benchmark(Description = "rent source, async method suspends, complete resumes inline, await")]
    public int RentCompleteAwaitAsyncMethod()
    {
        OrvTaskSource<int> source = OrvTaskSource<int>.Rent();
        // The body has to start before SetResult; on a source already completed the await would
        // not suspend, and the row would measure a different path.
        OrvTask<int> body = AddOneAfter(source.Task);
        source.SetResult(1);
        return body.GetResult();
    }

    [Benchmark(Description = "rent source, async OrvTask method suspends, complete resumes inline, await")]
    public void RentCompleteAwaitAsyncMethodWithoutResult()
    {
        OrvTaskSource source = OrvTaskSource.Rent();
        OrvTask body = WaitFor(source.Task);
        source.SetResult();
        body.GetResult();
    }

    [Benchmark(Description = "BCL: await completed ValueTask<int> (async ValueTask<int> method)")]
    public int BclAwaitCompletedValueTask() => BclAwaitCompletedBody().Result;

    [Benchmark(Description = "BCL: TaskCompletionSource<int>, async Task<int> suspends, complete, await")]
    public int BclTaskCompletionSourceCycle()
    {
        // None allows the continuation to run inside SetResult. With
        // RunContinuationsAsynchronously it would be queued to the thread pool, and the body might
        // not be finished at the check below.
        var source = new TaskCompletionSource<int>(TaskCreationOptions.None);
        Task<int> body = BclAddOneAfter(source.Task);
        source.SetResult(1);
        // Reports whether the body finished inline, 1 or 0, instead of reading Result, which would
        // block if it had not.
        return body.IsCompletedSuccessfully ? 1 : 0;
    }

    [Benchmark(Description = "EventBus.Publish to 3 handlers")]
    public int PublishToThreeHandlers()
    {
        EventBus.Publish(_root, 2);
        return _received;
    }

    private static async OrvTask AwaitCompletedBody()
    {
        await OrvTask.CompletedTask;
        await OrvTask.CompletedTask;
    }

    /// <summary>
    /// Both awaits find finished tasks, so the body runs straight through and returns 1 + 2 = 3.
    /// </summary>
    private static async OrvTask<int> AwaitCompletedOfTBody()
    {
        int a = await OrvTask.FromResult(1);
        int b = await OrvTask.FromResult(2);
        return a + b;
    }

    /// <summary>
    /// Await binds tighter than +, so 1 is added to the awaited result: a source completed with 1
    /// gives 2.
    /// </summary>
    private static async OrvTask<int> AddOneAfter(OrvTask<int> task) => await task + 1;

    private static async OrvTask WaitFor(OrvTask task) => await task;

    private static async ValueTask<int> BclAwaitCompletedBody()
    {
        int a = await new ValueTask<int>(1);
        int b = await new ValueTask<int>(2);
        return a + b;
    }

    /// <summary>
    /// ConfigureAwait(false) keeps a captured synchronization context from taking the continuation,
    /// which would stop it from running inline.
    /// </summary>
    private static async Task<int> BclAddOneAfter(Task<int> task) => await task.ConfigureAwait(false) + 1;
}
