using System;
using System.IO;

namespace Orv.Engine.Files;

/// <summary>Access to the device's local files by path.</summary>
/// <remarks>Thread-safe (each call is one file-system operation); the reads block the calling thread.</remarks>
public static class LocalFiles
{
    /// <summary>Whether a file (not a directory) exists at the path.</summary>
    /// <param name="path">A file path; null or empty answers false.</param>
    /// <returns>True when the file exists.</returns>
    public static bool Exists(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>Reads the whole file.</summary>
    /// <param name="path">A file path.</param>
    /// <returns>Its bytes.</returns>
    /// <exception cref="ArgumentException"><paramref name="path"/> is null or empty.</exception>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static byte[] ReadAllBytes(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return File.ReadAllBytes(path);
    }

    /// <summary>Writes the bytes as the whole file, replacing what is there and creating missing directories.</summary>
    /// <param name="path">A file path.</param>
    /// <param name="bytes">The new content.</param>
    /// <remarks>The bytes go to a temporary file first, which then replaces the target, so a crash mid-write never
    /// leaves a half-written file under the target's name.</remarks>
    /// <exception cref="ArgumentException"><paramref name="path"/> is null or empty.</exception>
    /// <exception cref="ArgumentNullException"><paramref name="bytes"/> is null.</exception>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        string full = Path.GetFullPath(path);
        string? directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        string temporary = full + "." + Path.GetRandomFileName() + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>The file name of a path: what follows its last '/' or '\' separator.</summary>
    /// <param name="path">A path; null gives the empty text.</param>
    /// <returns>The file name, empty when the path ends with a separator.</returns>
    public static string GetFileName(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return string.Empty;
        }

        int separator = path.AsSpan().LastIndexOfAny('/', '\\');
        return separator < 0 ? path : path.Substring(separator + 1);
    }
}
