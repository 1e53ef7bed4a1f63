using System;
using System.Collections.Generic;
using Orv.Engine.Logging;

namespace Orv.Fuzz.Targets;

/// <summary>Keeps the engine's error lines of the current input, from any thread.</summary>
public sealed class BundleLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<string> _errors = new();

    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Error)
        {
            return;
        }

        lock (_gate)
        {
            _errors.Add(message);
        }
    }

    public int ErrorCount
    {
        get
        {
            lock (_gate)
            {
                return _errors.Count;
            }
        }
    }

    /// <summary>The error lines from <paramref name="from"/> on that contain <paramref name="text"/>.</summary>
    public int CountSince(int from, string text)
    {
        lock (_gate)
        {
            int n = 0;
            for (int i = from; i < _errors.Count; i++)
            {
                n += _errors[i].Contains(text, StringComparison.Ordinal) ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>The first error line containing <paramref name="text"/>, or null.</summary>
    public string? Find(string text)
    {
        lock (_gate)
        {
            return _errors.Find(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    public string Last(int from)
    {
        lock (_gate)
        {
            return from < _errors.Count ? _errors[^1] : "(none)";
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _errors.Clear();
        }
    }
}
