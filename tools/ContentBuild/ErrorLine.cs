using System.IO;

namespace Orv.ContentBuild;

/// <summary>
/// The tool's error lines, in the canonical form build hosts recognise ("file(line): error CODE: message"), so a
/// content error run from the game's build shows as a build error that points at the content file and line.
/// </summary>
public static class ErrorLine
{
    /// <summary>A content source that does not build.</summary>
    public const string ContentErrorCode = "ORVC001";

    /// <summary>A file or folder the build could not read or write.</summary>
    public const string FileErrorCode = "ORVC002";

    private const string Origin = "Orv.ContentBuild";

    /// <summary>The line for a content error, with the source file made absolute against the content folder.</summary>
    public static string For(ContentBuildException error, string contentDir)
    {
        string file = Path.GetFullPath(Path.Combine(contentDir, error.SourceFile));
        string place = error.Line > 0 ? $"{file}({error.Line})" : file;
        return $"{place}: error {ContentErrorCode}: {error.Reason}";
    }

    /// <summary>The line for a failure that concerns no content file (an unreadable or unwritable folder).</summary>
    public static string ForFile(string message) => $"{Origin} : error {FileErrorCode}: {message}";
}
