/*
 * Writes the bytes to a uniquely named temporary file, then moves that file over the target.
 */
using System;
using System.IO;

namespace Orv.ContentBuild.Records;

/// <summary>Whole-file writes that never leave a half-written target behind.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // Placed in the target's folder so that the move is a rename within one volume; the GUID
        // keeps concurrent writers apart.
        string temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Forces the data to disk before the target's name is switched to it.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name is gone, so this cleans up after
            // failures.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
