/*
 * Throws content errors from a call marked DoesNotReturn, so the compiler's null analysis treats
 * the code after it as unreachable.
 */
using System.Diagnostics.CodeAnalysis;

namespace Orv.ContentBuild;

internal static class ThrowHelper
{
    [DoesNotReturn]
    public static void ThrowContent(string message, string sourceFile, int line) =>
        throw new ContentBuildException(message, sourceFile, line);

    /// <summary>
    /// The return type lets the call stand where a T value is expected.
    /// </summary>
    [DoesNotReturn]
    public static T ThrowContent<T>(string message, string sourceFile, int line) =>
        throw new ContentBuildException(message, sourceFile, line);
}
