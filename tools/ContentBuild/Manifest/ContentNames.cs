using System;

namespace Orv.ContentBuild.Manifest;

/// <summary>
/// Names and folder rules shared by the build and its clients: the asset name folders, the bundle directory rule and
/// the checks that keep every name inside its base directory.
/// </summary>
public static class ContentNames
{
    public const string SharePrefix = "share_";
    public const string ResFolder = "Assets/Res/";
    public const string ResChangeFolder = "Assets/ResChange/";
    public const string LanguageToken = "{lang}";
    public const string DefaultCatalogueName = "catalogue.flex";
    public const string PackageBundlesFolder = "Bundles";
    public const string PackageRecordFileName = "package_records.txt";
    public const string PatchFolder = "patches";

    /// <summary>The bundle directory: the two characters after an optional "share_" prefix.</summary>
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

    /// <summary>Why <paramref name="name"/> is no valid bundle name, or null: lower-case letters, digits and '_', two or more after "share_".</summary>
    public static string? BundleNameProblem(string name)
    {
        if (!Manifest.LineTokenizer.IsAsciiIdentifier(name, allowUpper: false))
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

    /// <summary>
    /// Why <paramref name="path"/> is no valid relative path, or null: '/'-separated segments of letters, digits,
    /// '_', '-' and '.', none empty, "." or "..", so that a path can never leave the folder it is joined to.
    /// </summary>
    public static string? RelativePathProblem(string path, bool allowLanguageToken = false)
    {
        if (path.Length == 0)
        {
            return "the path is empty";
        }

        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0)
            {
                return $"path \"{path}\" has an empty segment (a leading, trailing or doubled '/')";
            }

            if (segment is "." or "..")
            {
                return $"path \"{path}\" has a \"{segment}\" segment; paths must stay inside their folder";
            }

            foreach (char c in segment)
            {
                bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '.' || (allowLanguageToken && c is '{' or '}');
                if (!ok)
                {
                    return $"path \"{path}\" holds '{c}'; use letters, digits, '_', '-', '.' and '/'";
                }
            }
        }

        return null;
    }

    /// <summary>The name of an asset inside its bundle, for the given language folder (or none).</summary>
    public static string AssetName(AssetSpec asset, string? language)
    {
        string folder = asset.Kind == AssetKind.Prefab && asset.MeshPrefab ? ResChangeFolder : ResFolder;
        return language is null ? folder + asset.AssetPath : folder + language + "/" + asset.AssetPath;
    }
}
