namespace Orv.Engine.Logging;

/// <summary>One line kept by a <see cref="MemoryLogSink"/>.</summary>
/// <param name="Level">The severity of the line.</param>
/// <param name="Message">The text of the line, exactly as logged.</param>
public readonly record struct LogLine(LogLevel Level, string Message);
