namespace Orv.ContentBuild.Manifest;

/// <summary>
/// Names of the manifest's sources: the asset name folders, the language token and the check that keeps every
/// relative path inside its folder. The bundle names and folders of the output are <c>LayoutNames</c>.
/// </summary>
public static class ContentNames
{
    public const string ResFolder = "Assets/Res/";
    public const string ResChangeFolder = "Assets/ResChange/";
    public const string LanguageToken = "{lang}";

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
