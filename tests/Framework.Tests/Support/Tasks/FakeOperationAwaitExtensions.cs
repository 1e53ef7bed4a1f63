/*
 * Makes FakeOperation awaitable by handing out a rented source's task as the awaiter and letting
 * Finish complete that source.
 */
using Orv.Framework.Tasks;

namespace Orv.Framework.Tests.Tasks;

internal static class FakeOperationAwaitExtensions
{
    public static OrvTask GetAwaiter(this FakeOperation operation)
    {
        OrvTaskSource source = OrvTaskSource.Rent();
        operation.Subscribe(source.SetResult);
        return source.Task;
    }
}
