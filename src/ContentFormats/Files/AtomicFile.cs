using System;
using System.IO;

namespace Orv.ContentFormats.Files;

/// <summary>Whole-file writes that never leave a half-written target behind.</summary>
/// <remarks>Thread-safe: every call writes its own temporary file.</remarks>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole file: to a temporary file in the same folder, flushed to disk,
    /// then moved over the target, so a reader or a crash sees the old file or the new one. Missing folders are made.
    /// </summary>
    /// <param name="path">The target file.</param>
    /// <param name="bytes">The new content.</param>
    /// <exception cref="ArgumentNullException"><paramref name="path"/> is null.</exception>
    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
