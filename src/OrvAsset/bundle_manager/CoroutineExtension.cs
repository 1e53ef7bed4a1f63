using System;
using Orv.Engine.Async;
using Orv.Framework.Tasks;

namespace OrvAsset;

/// <summary>Lets package code <c>await</c> an engine asynchronous operation (a bundle open, an asset load, a web request,
/// a timed wait) as a framework task.</summary>
public static class CoroutineExtension
{
    /// <summary>
    /// A task that completes once <paramref name="operation"/> has finished, whatever its outcome; the caller reads the
    /// outcome from the operation afterwards.
    /// </summary>
    /// <param name="operation">The engine operation to wait for.</param>
    /// <returns>
    /// A task without a result that never reports the operation's failure. It is already complete when the operation
    /// has already finished, so the awaiting code goes on in the same call; otherwise it completes inside the engine's
    /// completion event, on the main thread. Faulted with an <see cref="ArgumentNullException"/> when
    /// <paramref name="operation"/> is null.
    /// </returns>
    /// <remarks>The task is pooled: await it exactly once and do not keep it. Adapting one operation twice gives two tasks
    /// that both complete when it finishes.</remarks>
    public static async OrvTask GetAwaiter(this AsyncOperation? operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var record = new CompletionRecord(OrvTaskSource.Rent());
        operation.Completed += record.OnCompleted;
        await record.task;
    }

    // The subscriber to one operation's completion event; it owns the pooled inner task until that is awaited.
    private sealed class CompletionRecord
    {
        private readonly OrvTaskSource _source;

        public CompletionRecord(OrvTaskSource source)
        {
            _source = source;
            task = source.Task;
        }

        public OrvTask task { get; }

        public void OnCompleted(AsyncOperation operation) => _source.TrySetResult();
    }
}
