using System;

namespace Orv.ContentBuild;

/// <summary>
/// A content source (manifest, prefab, art or text file) that cannot be built: the message says what is wrong and
/// what was expected, and the file and line are properties as well, so the command line and the tests can point at it.
/// </summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string message, string sourceFile, int line)
        : base(Format(message, sourceFile, line))
    {
        Reason = message;
        SourceFile = sourceFile;
        Line = line;
    }

    public ContentBuildException(string message, string sourceFile, int line, Exception inner)
        : base(Format(message, sourceFile, line), inner)
    {
        Reason = message;
        SourceFile = sourceFile;
        Line = line;
    }

    /// <summary>The problem alone, without the location.</summary>
    public string Reason { get; }

    /// <summary>The content file at fault, as given to the build (relative to the content folder where possible).</summary>
    public string SourceFile { get; }

    /// <summary>The 1-based line in <see cref="SourceFile"/>, or 0 when the fault concerns the whole file.</summary>
    public int Line { get; }

    private static string Format(string message, string sourceFile, int line) =>
        line > 0 ? $"{sourceFile}({line}): {message}" : $"{sourceFile}: {message}";
}
