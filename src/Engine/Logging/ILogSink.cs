namespace Orv.Engine.Logging;

/// <summary>Receives every line written to <see cref="EngineLog"/>.</summary>
/// <remarks>
/// <see cref="Write"/> may be called from any thread, also concurrently; implementations synchronise themselves.
/// A sink must not throw.
/// </remarks>
public interface ILogSink
{
    /// <summary>Takes one log line.</summary>
    /// <param name="level">The severity of the line.</param>
    /// <param name="message">The text of the line, exactly as logged.</param>
    void Write(LogLevel level, string message);
}
