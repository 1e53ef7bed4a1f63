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
        string message = Printable(e.Message.Trim());
        return message.Length == 0 ? e.GetType().Name : $"{e.GetType().Name}: {message}";
    }

    // Decoders quote the bytes they choke on (a chunk type, say); those are the file's, not text for a log line.
    private static string Printable(string text)
    {
        return string.Create(text.Length, text, static (chars, source) =>
        {
            for (int i = 0; i < chars.Length; i++)
            {
                chars[i] = char.IsControl(source[i]) ? '?' : source[i];
            }
        });
    }
}
