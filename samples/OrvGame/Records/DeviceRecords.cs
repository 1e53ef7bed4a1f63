using System;
using System.Collections.Generic;
using System.IO;
using Orv.ContentFormats.Layout;
using Orv.ContentFormats.Records;
using Orv.Engine.Logging;
using OrvAsset;

namespace OrvGame.Records;

/// <summary>
/// The device record table (bundle file name to md5 of the copy in the device folder), shared with the asset
/// package. Every access goes under <see cref="Lock"/>, the one lock that goes with the table: download workers add
/// entries while the package looks entries up on the main thread. Each change is persisted, so the next start knows
/// what is on the device.
/// </summary>
internal sealed class DeviceRecords
{
    private readonly string _file;
    private readonly object _persistLock = new();
    private long _version;
    private long _persisted;

    public DeviceRecords(string deviceDir)
    {
        DeviceDir = Path.GetFullPath(deviceDir);
        _file = Path.Combine(DeviceDir, "device_records.txt");
        var problems = new List<string>();
        Dictionary<string, string> entries = RecordTableFile.Read(_file, problems);
        foreach (string p in problems)
        {
            EngineLog.Warning("device record table: skipped " + p);
        }

        // An entry whose file is gone would send the package to a device copy that is not there.
        var missing = new List<string>();
        foreach (string name in entries.Keys)
        {
            if (!IsSafeName(name) || !File.Exists(BundlePath(name)))
            {
                missing.Add(name);
            }
        }

        foreach (string name in missing)
        {
            entries.Remove(name);
        }

        Table = new DeviceRecordTable(entries);
        if (missing.Count > 0 || problems.Count > 0)
        {
            Persist();
        }
    }

    public string DeviceDir { get; }

    /// <summary>The device copies' base folder (the package's cache directory).</summary>
    public string BundlesDir => Path.Combine(DeviceDir, "Bundles");

    public string CataloguePath(string catalogueName) => Path.Combine(DeviceDir, catalogueName);

    /// <summary>The table itself, handed to the package by reference; it takes its own lock on every access.</summary>
    public DeviceRecordTable Table { get; }

    /// <summary>The table's lock.</summary>
    public object Lock => Table.SyncRoot;

    /// <summary>The device copy's location: base folder, bundle directory, bundle name.</summary>
    /// <exception cref="ArgumentException">The name is no plain bundle name (a-z, 0-9, '_'): it could leave the device folder.</exception>
    public string BundlePath(string bundleName)
    {
        if (!IsSafeName(bundleName))
        {
            throw new ArgumentException($"bundle name \"{bundleName}\" is not a plain bundle name; it is not stored on the device", nameof(bundleName));
        }

        return Path.Combine(BundlesDir, LayoutNames.BundleDir(bundleName), bundleName);
    }

    /// <summary>
    /// Whether a name from a catalogue may become a file name here: the build's own rule (a-z, 0-9 and '_', two
    /// characters after an optional "share_"), so a hostile catalogue cannot point a download outside the folder.
    /// </summary>
    public static bool IsSafeName(string? bundleName) =>
        bundleName is not null && LayoutNames.BundleNameProblem(bundleName) is null;

    public int Count => Table.Count;

    public bool Contains(string bundleName) => Table.TryGetMd5(bundleName, out _);

    /// <summary>Records a copy that is already complete at its device location, then persists the table.</summary>
    public void Record(string bundleName, string md5)
    {
        lock (Lock)
        {
            Table.Set(bundleName, md5);
            _version++;
        }

        Persist();
    }

    /// <summary>Forgets a device copy and deletes its file (a copy that no longer opens), then persists the table.</summary>
    public bool Evict(string bundleName)
    {
        bool removed;
        lock (Lock)
        {
            removed = Table.Remove(bundleName);
            _version++;
        }

        try
        {
            File.Delete(BundlePath(bundleName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"device copy of {bundleName} could not be deleted: {e.Message}");
        }

        Persist();
        return removed;
    }

    private void Persist()
    {
        // Writers take a snapshot under the table lock and write outside it, so the package's lookups never wait
        // for the disk; the persist lock orders the writes, and an older snapshot never overwrites a newer one.
        lock (_persistLock)
        {
            KeyValuePair<string, string>[] snapshot;
            long version;
            lock (Lock)
            {
                snapshot = Table.ToArray();
                version = _version;
            }

            if (version < _persisted)
            {
                return;
            }

            RecordTableFile.WriteAtomic(_file, snapshot);
            _persisted = version;
        }
    }
}
