using System;
using System.Collections.Generic;

namespace Orv.Engine.Logging;

/// <summary>
/// Keeps log lines in memory: unbounded for tests that assert on exact lines, or as a ring buffer of the latest
/// lines for an on-screen tail.
/// </summary>
/// <remarks>Thread-safe: worker threads may log while the main thread reads <see cref="Lines"/>.</remarks>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly LogLine[]? _ring;
    private readonly List<LogLine>? _lines;
    private int _start;
    private int _count;

    /// <summary>Creates a sink that keeps every line.</summary>
    public MemoryLogSink()
    {
        _lines = new List<LogLine>();
    }

    /// <summary>Creates a sink that keeps only the latest <paramref name="capacity"/> lines.</summary>
    /// <param name="capacity">How many lines to keep; at least 1.</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="capacity"/> is below 1.</exception>
    public MemoryLogSink(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new LogLine[capacity];
    }

    /// <summary>The most lines kept, or 0 when the sink keeps every line.</summary>
    public int Capacity => _ring?.Length ?? 0;

    /// <summary>A snapshot of the kept lines, oldest first.</summary>
    /// <remarks>Each read copies; later lines do not appear in a snapshot already taken.</remarks>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                if (_lines is not null)
                {
                    return _lines.ToArray();
                }

                var copy = new LogLine[_count];
                for (int i = 0; i < _count; i++)
                {
                    copy[i] = _ring![(_start + i) % _ring.Length];
                }

                return copy;
            }
        }
    }

    /// <summary>How many lines are kept now.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _lines?.Count ?? _count;
            }
        }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_lines is not null)
            {
                _lines.Add(new LogLine(level, message));
                return;
            }

            var ring = _ring!;
            if (_count < ring.Length)
            {
                ring[(_start + _count) % ring.Length] = new LogLine(level, message);
                _count++;
            }
            else
            {
                ring[_start] = new LogLine(level, message);
                _start = (_start + 1) % ring.Length;
            }
        }
    }

    /// <summary>Forgets every kept line.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _lines?.Clear();
            if (_ring is not null)
            {
                Array.Clear(_ring);
            }

            _start = 0;
            _count = 0;
        }
    }

    /// <summary>Whether a kept line has exactly this level and text.</summary>
    /// <param name="level">The severity to look for.</param>
    /// <param name="message">The exact text to look for (ordinal comparison).</param>
    /// <returns>True when such a line is kept.</returns>
    public bool Has(LogLevel level, string message)
    {
        return CountOf(level, message) > 0;
    }

    /// <summary>How many kept lines have exactly this level and text.</summary>
    /// <param name="level">The severity to look for.</param>
    /// <param name="message">The exact text to look for (ordinal comparison).</param>
    /// <returns>The number of matching lines.</returns>
    public int CountOf(LogLevel level, string message)
    {
        int found = 0;
        var lines = Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Level == level && string.Equals(lines[i].Message, message, StringComparison.Ordinal))
            {
                found++;
            }
        }

        return found;
    }
}
