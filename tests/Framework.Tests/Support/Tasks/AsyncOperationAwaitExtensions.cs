using Orv.Engine.Async;
using Orv.Framework.Tasks;

namespace Orv.Framework.Tests.Tasks;

/// <summary>Makes engine operations awaitable the way client code does: a pooled source completed by the operation's event.</summary>
internal static class AsyncOperationAwaitExtensions
{
    public static OrvTask GetAwaiter(this AsyncOperation operation)
    {
        OrvTaskSource source = OrvTaskSource.Rent();
        operation.Completed += _ => source.SetResult();
        return source.Task;
    }
}
