using System;
using System.Threading;
using Orv.Engine.Logging;
using OrvGame.Records;

namespace OrvGame;

/// <summary>What the game hears in the engine log (from any thread): the tail for the inspector, the bundle load failures for the device checks, and counts for the autoplay summary.</summary>
internal sealed class GameLog : ILogSink
{
    private const string CatalogueDownloadFailed = "download file failed:";
    private int _errors;
    private int _catalogueDownloadFailures;

    public MemoryLogSink Tail { get; } = new(64);

    public EvictionWatch LoadFailures { get; } = new();

    public int Errors => Volatile.Read(ref _errors);

    /// <summary>Failed catalogue download attempts (each one request to the server).</summary>
    public int CatalogueDownloadFailures => Volatile.Read(ref _catalogueDownloadFailures);

    /// <summary>Adds the game's sinks to the engine log.</summary>
    public void Attach()
    {
        EngineLog.AddSink(Tail);
        EngineLog.AddSink(LoadFailures);
        EngineLog.AddSink(this);
    }

    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Error)
        {
            return;
        }

        Interlocked.Increment(ref _errors);
        if (message.StartsWith(CatalogueDownloadFailed, StringComparison.Ordinal))
        {
            Interlocked.Increment(ref _catalogueDownloadFailures);
        }
    }
}
