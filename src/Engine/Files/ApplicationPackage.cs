using System;
using System.IO;

namespace Orv.Engine.Files;

/// <summary>
/// The read-only packed content of the application: a directory laid out as the application package, read by
/// names relative to its root. Names that would leave the root are refused.
/// </summary>
/// <remarks>Thread-safe for reads; set <see cref="RootDirectory"/> at start-up, before any read.</remarks>
public static class ApplicationPackage
{
    /// <summary>The directory that holds the packed content, or null when the application has none.</summary>
    public static string? RootDirectory { get; set; }

    /// <summary>Whether the package holds a file of this relative name.</summary>
    /// <param name="relativeName">A name such as "Bundles/version.bytes", '/' or '\' separated.</param>
    /// <returns>True when the file exists; false when no root is set.</returns>
    /// <exception cref="ArgumentException">The name is empty, rooted, contains "..", or resolves outside the root.</exception>
    public static bool Exists(string relativeName)
    {
        var root = RootDirectory;
        if (string.IsNullOrEmpty(root))
        {
            PackagePaths.Validate(relativeName, nameof(relativeName));
            return false;
        }

        return File.Exists(PackagePaths.Resolve(root, relativeName, nameof(relativeName)));
    }

    /// <summary>Reads the whole packed file.</summary>
    /// <param name="relativeName">A name relative to the root.</param>
    /// <returns>Its bytes.</returns>
    /// <exception cref="ArgumentException">The name is empty, rooted, contains "..", or resolves outside the root.</exception>
    /// <exception cref="FileNotFoundException">No root is set, or the package holds no such file.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static byte[] ReadAllBytes(string relativeName)
    {
        return File.ReadAllBytes(GetPath(relativeName));
    }

    /// <summary>The full path of a packed file, for facilities that open files by path (the bundle open).</summary>
    /// <param name="relativeName">A name relative to the root.</param>
    /// <returns>The full path under the root; the file need not exist.</returns>
    /// <exception cref="ArgumentException">The name is empty, rooted, contains "..", or resolves outside the root.</exception>
    /// <exception cref="FileNotFoundException">No root is set.</exception>
    public static string GetPath(string relativeName)
    {
        var root = RootDirectory;
        if (string.IsNullOrEmpty(root))
        {
            PackagePaths.Validate(relativeName, nameof(relativeName));
            throw new FileNotFoundException($"no application package root is set, so \"{relativeName}\" cannot be read", relativeName);
        }

        return PackagePaths.Resolve(root, relativeName, nameof(relativeName));
    }
}
