using System;

namespace Orv.ContentFormats.Records;

/// <summary>
/// A record table file that does not hold a record table: a missing header, a malformed line, a value that is no
/// md5 digest or a name listed twice. The message names the file and line; both are properties as well.
/// </summary>
public sealed class RecordTableException : Exception
{
    /// <summary>Makes the error for one place in one file.</summary>
    /// <param name="reason">What is wrong and what was expected, without the location.</param>
    /// <param name="file">The file at fault, as the caller named it.</param>
    /// <param name="line">The 1-based line at fault.</param>
    public RecordTableException(string reason, string file, int line)
        : base($"{file}({line}): {reason}")
    {
        Reason = reason;
        File = file;
        Line = line;
    }

    /// <summary>The problem alone, without the location.</summary>
    public string Reason { get; }

    /// <summary>The record table file, as the caller named it.</summary>
    public string File { get; }

    /// <summary>The 1-based line in <see cref="File"/>.</summary>
    public int Line { get; }
}
