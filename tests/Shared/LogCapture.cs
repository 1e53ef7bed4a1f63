using System;
using System.Linq;
using Orv.Engine.Logging;

// The namespace of the engine log tests, where the capture began; the other projects that link it import it.
namespace Orv.Engine.Tests.Logging;

/// <summary>Routes the engine log into a memory sink for the duration of one test.</summary>
/// <remarks>Compiled into each test project that needs it (linked source), so it stays internal there.</remarks>
internal sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        EngineLog.AddSink(Sink);
    }

    public MemoryLogSink Sink { get; } = new();

    /// <summary>The messages of one level, in the order they were logged.</summary>
    public string[] Lines(LogLevel level) => Sink.Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    public void Dispose() => EngineLog.RemoveSink(Sink);
}
