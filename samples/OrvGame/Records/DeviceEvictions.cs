using System;
using System.Collections.Generic;
using System.IO;
using Orv.ContentFormats.Records;
using Orv.Engine.Logging;

namespace OrvGame.Records;

/// <summary>
/// Turns the package's bundle load failures into evictions of device copies that are really broken. A failure is
/// only a suspicion: the package also fails a bundle when the engine refuses it because a bundle of that name is
/// already open, or when a server read brought wrong bytes. So a device copy is evicted only when it fails its own
/// check: its file is gone or unreadable, or its bytes no longer give the md5 the device record holds.
/// </summary>
internal sealed class DeviceEvictions
{
    private readonly DeviceRecords _device;
    private readonly EvictionWatch _failures;
    private readonly List<string> _evicted = new();
    private int _seen;

    public DeviceEvictions(DeviceRecords device, EvictionWatch failures)
    {
        _device = device;
        _failures = failures;
    }

    /// <summary>Device copies evicted in this run.</summary>
    public int Count => _evicted.Count;

    /// <summary>Main thread: checks the device copy of every bundle whose load failed since the last call.</summary>
    public void Process()
    {
        while (_failures.TryTake(out string name))
        {
            if (!_device.Table.TryGetMd5(name, out string? recorded) || recorded is null)
            {
                continue;
            }

            if (CopyProblem(name, recorded) is not { } problem)
            {
                EngineLog.Info($"device copy of {name} failed to load but passes its check; kept");
                continue;
            }

            if (_device.Evict(name))
            {
                _evicted.Add(name);
                EngineLog.Warning($"evicted the device copy of {name}: {problem}; it will be downloaded again");
            }
        }
    }

    /// <summary>The bundles evicted since the last ask (so a zone may try once more), after processing new failures.</summary>
    public List<string> TakeNew()
    {
        Process();
        var names = new List<string>(_evicted.Count - _seen);
        for (int i = _seen; i < _evicted.Count; i++)
        {
            names.Add(_evicted[i]);
        }

        _seen = _evicted.Count;
        return names;
    }

    /// <summary>Why the device copy of <paramref name="name"/> is broken, or null when it matches its record.</summary>
    private string? CopyProblem(string name, string recordedMd5)
    {
        try
        {
            string path = _device.BundlePath(name);
            if (!File.Exists(path))
            {
                return "its file is gone";
            }

            string md5 = Md5Text.Of(File.ReadAllBytes(path));
            return md5 == recordedMd5 ? null : $"its md5 {md5} is not the recorded {recordedMd5}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return "it cannot be read: " + e.Message;
        }
    }
}
