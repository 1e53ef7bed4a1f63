using System;
using System.Runtime.ExceptionServices;
using Orv.Engine.Async;
using Orv.Engine.Loop;

namespace Orv.Engine.Bundles;

// One asynchronous open on its way: read and parsed on a worker, then finished on the main thread. The same object
// carries the work to the worker and the result back to the loop.
internal sealed class PendingOpen
{
    private static readonly Action<object?> s_finish = static state => ((PendingOpen)state!).Finish();

    private readonly BundleOpenOperation _operation;
    private readonly string _fullPath;
    private OpenResult _result;

    public PendingOpen(BundleOpenOperation operation, string fullPath)
    {
        _operation = operation;
        _fullPath = fullPath;
    }

    // On a worker.
    public void Run()
    {
        try
        {
            _result = Bundle.ReadAndParse(_fullPath);
        }
        catch (Exception e)
        {
            // Nothing may be lost on the worker: a fault the reader did not foresee still ends in "no bundle" with its
            // cause, and a failure of the process itself is thrown again on the main thread once the operation is done.
            _result = Faults.IsProcessFailure(e)
                ? new OpenResult(null, null, 0, $"{_fullPath}: the open ran out of memory", ExceptionDispatchInfo.Capture(e))
                : OpenResult.Failed($"{_fullPath}: the open failed unexpectedly: {Faults.Describe(e)}");
        }

        EngineLoop.Post(s_finish, this);
    }

    // On the main thread.
    private void Finish() => Bundle.FinishOpen(_operation, _fullPath, _result);
}
