using System;
using Orv.Engine.Logging;

namespace Orv.Engine.Tests.Logging;

/// <summary>Routes the engine log into a memory sink for the duration of one test.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        EngineLog.AddSink(Sink);
    }

    public MemoryLogSink Sink { get; } = new();

    public void Dispose() => EngineLog.RemoveSink(Sink);
}
