using System;

namespace Orv.Engine.Logging;

/// <summary>The engine log: info, warning and error lines handed to every installed sink.</summary>
/// <remarks>
/// Thread-safe: worker threads may log. The sink list is copied on change, so writing takes no lock and a sink
/// added or removed while another thread logs sees either the old or the new list, never a torn one.
/// A <see cref="ConsoleLogSink"/> is installed at start.
/// </remarks>
public static class EngineLog
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    /// <summary>Writes an info line.</summary>
    /// <param name="message">The text, passed to the sinks unchanged.</param>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    /// <param name="message">The text, passed to the sinks unchanged.</param>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    /// <param name="message">The text, passed to the sinks unchanged.</param>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line of the given level to every sink, in the order the sinks were added.</summary>
    /// <param name="level">The severity.</param>
    /// <param name="message">The text, passed to the sinks unchanged; null is written as the empty text.</param>
    public static void Write(LogLevel level, string message)
    {
        var sinks = System.Threading.Volatile.Read(ref s_sinks);
        message ??= string.Empty;
        for (int i = 0; i < sinks.Length; i++)
        {
            sinks[i].Write(level, message);
        }
    }

    /// <summary>Installs a sink; a sink already installed is not added twice.</summary>
    /// <param name="sink">The sink.</param>
    /// <exception cref="ArgumentNullException"><paramref name="sink"/> is null.</exception>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_gate)
        {
            if (Array.IndexOf(s_sinks, sink) >= 0)
            {
                return;
            }

            var next = new ILogSink[s_sinks.Length + 1];
            s_sinks.CopyTo(next, 0);
            next[^1] = sink;
            System.Threading.Volatile.Write(ref s_sinks, next);
        }
    }

    /// <summary>Removes an installed sink; nothing happens when it is not installed.</summary>
    /// <param name="sink">The sink.</param>
    /// <returns>True when the sink was installed.</returns>
    public static bool RemoveSink(ILogSink sink)
    {
        lock (s_gate)
        {
            int index = Array.IndexOf(s_sinks, sink);
            if (index < 0)
            {
                return false;
            }

            var next = new ILogSink[s_sinks.Length - 1];
            Array.Copy(s_sinks, 0, next, 0, index);
            Array.Copy(s_sinks, index + 1, next, index, s_sinks.Length - index - 1);
            System.Threading.Volatile.Write(ref s_sinks, next);
            return true;
        }
    }

    /// <summary>Removes every sink, the console sink included; lines are then dropped until a sink is added.</summary>
    public static void ClearSinks()
    {
        lock (s_gate)
        {
            System.Threading.Volatile.Write(ref s_sinks, Array.Empty<ILogSink>());
        }
    }
}
