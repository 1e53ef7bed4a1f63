using System;
using System.Collections.Concurrent;
using Orv.Engine.Logging;

namespace OrvGame.Records;

/// <summary>
/// Hears the package's "bundle load failed:" lines (any thread) so the main thread can evict a device copy that
/// no longer opens: a corrupt cache file is removed and downloaded again once, instead of failing every time.
/// </summary>
internal sealed class EvictionWatch : ILogSink
{
    private const string FailedPrefix = "bundle load failed:";
    private readonly ConcurrentQueue<string> _failed = new();

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error && message.StartsWith(FailedPrefix, StringComparison.Ordinal))
        {
            _failed.Enqueue(message.Substring(FailedPrefix.Length).Trim());
        }
    }

    public bool TryTake(out string bundleName)
    {
        bool ok = _failed.TryDequeue(out string? name);
        bundleName = name ?? string.Empty;
        return ok;
    }
}
