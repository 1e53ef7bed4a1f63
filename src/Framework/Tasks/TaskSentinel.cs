using System;

namespace Orv.Framework.Tasks;

/// <summary>Markers stored in a core's continuation slot.</summary>
internal static class TaskSentinel
{
    /// <summary>
    /// Stored when the task completes before anyone awaits it, so a late <c>OnCompleted</c> knows to run its
    /// continuation inline instead of parking it.
    /// </summary>
    public static readonly Action Completed = static () => { };
}
