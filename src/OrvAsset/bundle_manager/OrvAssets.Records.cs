using System;
using System.Collections.Generic;

namespace OrvAsset;

public static partial class OrvAssets
{
    /// <summary>Whether the device record table holds <paramref name="fileName"/> with exactly the digest
    /// <paramref name="targetMd5"/>.</summary>
    /// <param name="fileName">The bundle file name as the catalogue writes it.</param>
    /// <param name="targetMd5">The catalogue's md5 of the bundle.</param>
    /// <returns>False when there is no entry, either digest is missing or empty, the digests differ (ordinal,
    /// case-sensitive), or no device table has been handed in.</returns>
    /// <remarks>The table's lock is held for the lookup alone; the comparison runs after it is released. Any thread.</remarks>
    public static bool IsFileInSd(string? fileName, string? targetMd5)
    {
        DeviceRecordTable? table = recordFileInSdDic;
        if (table is null || !table.TryGetMd5(fileName, out string? md5))
        {
            return false;
        }

        return CheckMD5(md5, targetMd5);
    }

    /// <summary>Whether the package record table vouches for <paramref name="fileName"/> with digest
    /// <paramref name="targetMd5"/>: true for any name when the table is empty; otherwise as <see cref="IsFileInSd"/>.</summary>
    /// <param name="fileName">The bundle file name as the catalogue writes it.</param>
    /// <param name="targetMd5">The catalogue's md5 of the bundle.</param>
    /// <returns>The answer; false when no package table has been handed in.</returns>
    /// <remarks>No lock: the package table does not change after start-up. Main thread only.</remarks>
    public static bool IsFileInApp(string? fileName, string? targetMd5)
    {
        Dictionary<string, string>? table = recordFileInAppDic;
        if (table is null)
        {
            return false;
        }

        if (table.Count == 0)
        {
            return true;
        }

        if (fileName is null || !table.TryGetValue(fileName, out string? md5))
        {
            return false;
        }

        return CheckMD5(md5, targetMd5);
    }

    /// <summary>
    /// The bundle directory of <paramref name="bundleName"/>: the two characters after the prefix "share_" when the name
    /// begins with it (case-sensitive), otherwise its first two characters.
    /// </summary>
    /// <param name="bundleName">A bundle name as the catalogue writes it.</param>
    /// <returns>The two characters, unchanged in case; the empty text when the name is null or has fewer than two
    /// characters after the optional prefix: such a name has no bundle directory, and its loader fails.</returns>
    /// <remarks>The client's downloader and update code use it to place and find bundle files. Any thread.</remarks>
    public static string GetBundleDir(string? bundleName)
    {
        if (bundleName is null)
        {
            return string.Empty;
        }

        int start = bundleName.StartsWith(SHARE_PREFIX, StringComparison.CurrentCulture) ? SHARE_PREFIX.Length : 0;
        return bundleName.Length - start < 2 ? string.Empty : bundleName.Substring(start, 2);
    }

    /// <summary>
    /// Whether <paramref name="bundleName"/> can name a bundle file under a base location: not empty, and neither the name
    /// nor its bundle directory can leave the base directory or address (no "/" or "\", no ":", no NUL, and neither part
    /// is "." or "..").
    /// </summary>
    /// <remarks>Bundle names come from a downloaded catalogue: a name that climbs out of its base would read, or make the
    /// client write, files anywhere on the device.</remarks>
    internal static bool IsSafeBundleName(string? bundleName) => IsSafeBundleName(bundleName, GetBundleDir(bundleName));

    /// <summary>As <see cref="IsSafeBundleName(string?)"/>, with the name's bundle directory already worked out.</summary>
    internal static bool IsSafeBundleName(string? bundleName, string bundleDir)
    {
        if (string.IsNullOrEmpty(bundleName) || bundleName.AsSpan().IndexOfAny("/\\:\0") >= 0)
        {
            return false;
        }

        return !IsDotSegment(bundleName) && !IsDotSegment(bundleDir);
    }

    private static bool IsDotSegment(string segment) => segment is "." or "..";

    private static bool CheckMD5(string? value1, string? value2)
    {
        if (string.IsNullOrEmpty(value1) || string.IsNullOrEmpty(value2))
        {
            return false;
        }

        return string.Equals(value1, value2, StringComparison.Ordinal);
    }

    /// <summary>Whether both record tables have been handed in.</summary>
    internal static bool hasRecordTables => recordFileInAppDic is not null && recordFileInSdDic is not null;
}
