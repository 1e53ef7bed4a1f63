namespace Orv.Engine.Logging;

/// <summary>Severity of one engine log line.</summary>
public enum LogLevel
{
    /// <summary>Ordinary progress information.</summary>
    Info,

    /// <summary>Something unexpected that the engine worked around.</summary>
    Warning,

    /// <summary>An operation failed.</summary>
    Error,
}
