using System;

namespace Orv.Engine.Bundles;

// How the bundle facility tells an input's fault from the process's own. A third-party decoder fed hostile bytes
// may throw anything; every such fault is the input's and ends in the facility's own failure. Running out of memory
// is the process's: it is let through, since catching it would hide a failure the game must see.
internal static class Faults
{
    public static bool IsProcessFailure(Exception e) => e is OutOfMemoryException;

    // A reason for an error line that is never blank, even for an exception thrown without a message.
    public static string Describe(Exception e)
    {
        string message = e.Message.Trim();
        return message.Length == 0 ? e.GetType().Name : $"{e.GetType().Name}: {message}";
    }
}
