/*
 * Checks that text given to the static engine log reaches a registered sink with its level and
 * wording unchanged, and that the in-memory sink keeps lines in order and within its capacity. The
 * sink list is shared static state, so tests that go through the log add a sink first, by
 * LogCapture or by hand, and take it off again.
 */
using System;
using System.Threading.Tasks;
using Orv.Engine.Logging;

namespace Orv.Engine.Tests.Logging;

public sealed class EngineLogTests
{
    [Fact]
    public void Write_EachLevel_ReachesTheSinkExactly()
    {
        using var log = new LogCapture();

        EngineLog.Info("bundle load failed:ui_main");
        EngineLog.Warning("Cant load AB : ui_main");
        EngineLog.Error("download file failed");

        Assert.Equal(
            [
                new LogLine(LogLevel.Info, "bundle load failed:ui_main"),
                new LogLine(LogLevel.Warning, "Cant load AB : ui_main"),
                new LogLine(LogLevel.Error, "download file failed"),
            ],
            log.Sink.Lines);
        Assert.True(log.Sink.Has(LogLevel.Warning, "Cant load AB : ui_main"));
        Assert.False(log.Sink.Has(LogLevel.Error, "Cant load AB : ui_main"));
    }

    [Fact]
    public void RemoveSink_StopsDelivery()
    {
        var sink = new MemoryLogSink();
        EngineLog.AddSink(sink);
        // Adding the same sink again must not register it twice: "one" is stored a single time,
        // and one removal ends delivery.
        EngineLog.AddSink(sink);
        EngineLog.Info("one");

        Assert.True(EngineLog.RemoveSink(sink));
        EngineLog.Info("two");

        Assert.Equal([new LogLine(LogLevel.Info, "one")], sink.Lines);
        Assert.False(EngineLog.RemoveSink(sink));
    }

    [Fact]
    public void MemoryLogSink_WithCapacity_KeepsTheLatestLines()
    {
        var sink = new MemoryLogSink(capacity: 2);

        sink.Write(LogLevel.Info, "a");
        sink.Write(LogLevel.Info, "b");
        // With room for two lines, the third write pushes out the oldest, "a".
        sink.Write(LogLevel.Error, "c");

        Assert.Equal([new LogLine(LogLevel.Info, "b"), new LogLine(LogLevel.Error, "c")], sink.Lines);
        sink.Clear();
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void Write_FromManyThreads_KeepsEveryLine()
    {
        using var log = new LogCapture();

        Parallel.For(0, 400, static i => EngineLog.Info("line " + i));

        // Threads finish in no fixed order, so only the count is compared; a write lost to a race
        // would leave fewer than 400.
        Assert.Equal(400, log.Sink.Count);
    }

    [Fact]
    public void MemoryLogSink_ZeroCapacity_IsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new MemoryLogSink(0));
    }
}
