using System;

namespace Orv.Engine.Logging;

/// <summary>Writes log lines to the standard output (info) and the standard error (warnings and errors).</summary>
/// <remarks>Thread-safe: the console streams synchronise their writers.</remarks>
public sealed class ConsoleLogSink : ILogSink
{
    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Info:
                Console.Out.WriteLine(message);
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine("Warning: " + message);
                break;
            default:
                Console.Error.WriteLine("Error: " + message);
                break;
        }
    }
}
