using System.Runtime.ExceptionServices;

namespace Orv.Engine.Bundles;

// What one step of an open gave: the file read into a pooled buffer (its first Length bytes, not yet parsed), the
// parsed bundle, or the reason it failed (the error line's text). A failure of the process itself rides along to be
// thrown again on the main thread.
internal readonly record struct OpenResult(ParsedBundle? Parsed, byte[]? Buffer, int Length, string? Fault, ExceptionDispatchInfo? ProcessFailure)
{
    public static OpenResult Read(byte[] buffer, int length) => new(null, buffer, length, null, null);

    public static OpenResult Opened(ParsedBundle parsed) => new(parsed, null, 0, null, null);

    public static OpenResult Failed(string fault) => new(null, null, 0, fault, null);
}
