using System.Threading;

namespace Orv.Framework.Events;

/// <summary>Hands out the slot numbers under which entities keep their handler list of each event type.</summary>
internal static class EventTypeIndex
{
    private static int s_last = -1;

    /// <summary>The next unused slot; thread-safe, since event types may be first touched anywhere.</summary>
    public static int Next() => Interlocked.Increment(ref s_last);
}
