/*
 * Raises RecordTableException for the record table parser.
 */
using System.Diagnostics.CodeAnalysis;
using Orv.ContentFormats.Records;

namespace Orv.ContentFormats;

internal static class ThrowHelper
{
    /// <summary>
    /// Lets null analysis see that Report reaches `problems.Add` only when `problems` is non-null.
    /// </summary>
    [DoesNotReturn]
    public static void ThrowRecordTable(string reason, string file, int line) =>
        throw new RecordTableException(reason, file, line);
}
