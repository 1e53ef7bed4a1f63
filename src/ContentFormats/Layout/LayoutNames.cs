using System;
using System.Buffers;

namespace Orv.ContentFormats.Layout;

/// <summary>
/// The names and folder rules of the package, server and device folders, shared by the content build that lays
/// them out and the game that reads them: the bundle directory rule and the bundle name check that keeps every
/// bundle file inside its base folder.
/// </summary>
/// <remarks>Stateless and thread-safe.</remarks>
public static class LayoutNames
{
    /// <summary>The prefix of shared bundles; the bundle directory is taken after it.</summary>
    public const string SharePrefix = "share_";

    /// <summary>The catalogue's file name when the manifest names none.</summary>
    public const string DefaultCatalogueName = "catalogue.flex";

    /// <summary>The folder inside the application package that holds the catalogue and the package copies.</summary>
    public const string PackageBundlesFolder = "Bundles";

    /// <summary>The package record table's file name, inside <see cref="PackageBundlesFolder"/>.</summary>
    public const string PackageRecordFileName = "package_records.txt";

    /// <summary>The server folder of the loose patch files.</summary>
    public const string PatchFolder = "patches";

    private static readonly SearchValues<char> s_bundleNameChars = SearchValues.Create("abcdefghijklmnopqrstuvwxyz0123456789_");

    /// <summary>The bundle directory: the two characters after an optional "share_" prefix.</summary>
    /// <param name="bundleName">A bundle name.</param>
    /// <returns>Two characters of the name.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="bundleName"/> is null.</exception>
    /// <exception cref="ArgumentException">Fewer than two characters follow the prefix.</exception>
    public static string BundleDir(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        int start = bundleName.StartsWith(SharePrefix, StringComparison.Ordinal) ? SharePrefix.Length : 0;
        if (bundleName.Length - start < 2)
        {
            throw new ArgumentException($"bundle name \"{bundleName}\" has fewer than two characters after the optional \"{SharePrefix}\" prefix", nameof(bundleName));
        }

        return bundleName.Substring(start, 2);
    }

    /// <summary>
    /// Why <paramref name="name"/> is no valid bundle name, or null: lower-case letters, digits and '_', two or more
    /// after "share_". A valid name is a plain file name that cannot leave the folder it is joined to.
    /// </summary>
    /// <param name="name">The name to check.</param>
    /// <returns>The reason, naming the name, or null when it is valid.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    public static string? BundleNameProblem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.AsSpan().ContainsAnyExcept(s_bundleNameChars))
        {
            return $"bundle name \"{name}\" may hold only a-z, 0-9 and '_'";
        }

        int start = name.StartsWith(SharePrefix, StringComparison.Ordinal) ? SharePrefix.Length : 0;
        if (name.Length - start < 2)
        {
            return $"bundle name \"{name}\" needs at least two characters after the optional \"{SharePrefix}\" prefix (they name its directory)";
        }

        return null;
    }
}
