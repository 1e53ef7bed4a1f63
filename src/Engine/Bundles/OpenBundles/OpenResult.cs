using System.Runtime.ExceptionServices;

namespace Orv.Engine.Bundles;

// What one step of an open gave: the file's bytes (read, not yet parsed), the parsed bundle, or the reason it failed
// (the error line's text). A failure of the process itself rides along to be thrown again on the main thread.
internal readonly record struct OpenResult(ParsedBundle? Parsed, byte[]? Bytes, string? Fault, ExceptionDispatchInfo? ProcessFailure)
{
    public static OpenResult Read(byte[] bytes) => new(null, bytes, null, null);

    public static OpenResult Failed(string fault) => new(null, null, fault, null);
}
