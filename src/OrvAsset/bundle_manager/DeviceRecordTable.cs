using System;
using System.Collections.Generic;

namespace OrvAsset;

/// <summary>
/// The device record table: bundle file name to md5 digest text of every bundle file already stored in the cache
/// directory on the device, together with the one lock that guards it.
/// </summary>
/// <remarks>
/// <para>The client fills the table at start-up and then adds or replaces one entry each time a download has finished,
/// from its worker threads, while the package looks entries up on the main thread. Every member takes
/// <see cref="SyncRoot"/> for the one operation it performs and releases it before returning; none waits or calls out
/// while holding it.</para>
/// <para>Record a file only once it is stored whole at its device location: a loader that finds the entry opens the
/// file at once. A client that needs several operations to appear as one (replace a batch of entries, say) may hold
/// <see cref="SyncRoot"/> around them with a <c>lock</c> statement; the lock is re-entrant, so the members may be called
/// inside it. Keys and digests compare ordinally and case-sensitively.</para>
/// </remarks>
public sealed class DeviceRecordTable
{
    private readonly Dictionary<string, string> _entries;

    /// <summary>Creates an empty table.</summary>
    public DeviceRecordTable()
    {
        _entries = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>Creates a table holding a copy of <paramref name="entries"/>.</summary>
    /// <param name="entries">Bundle file name to md5 digest text.</param>
    /// <exception cref="ArgumentNullException"><paramref name="entries"/>, or a key in it, is null.</exception>
    public DeviceRecordTable(IEnumerable<KeyValuePair<string, string>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        _entries = new Dictionary<string, string>(entries, StringComparer.Ordinal);
    }

    /// <summary>The lock that goes with the table. Every access to the table is made under it.</summary>
    public object SyncRoot { get; } = new();

    /// <summary>The number of entries.</summary>
    public int Count
    {
        get
        {
            lock (SyncRoot)
            {
                return _entries.Count;
            }
        }
    }

    /// <summary>Records that the bundle file <paramref name="fileName"/> is on the device with digest
    /// <paramref name="md5"/>, replacing an earlier entry of that name. Safe on any thread.</summary>
    /// <param name="fileName">The bundle file name as the catalogue writes it.</param>
    /// <param name="md5">The file's md5 digest text, in the form the catalogue writes it.</param>
    /// <exception cref="ArgumentNullException"><paramref name="fileName"/> or <paramref name="md5"/> is null.</exception>
    public void Set(string fileName, string md5)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(md5);
        lock (SyncRoot)
        {
            _entries[fileName] = md5;
        }
    }

    /// <summary>The digest recorded for <paramref name="fileName"/>. Safe on any thread.</summary>
    /// <param name="fileName">A bundle file name; null finds nothing.</param>
    /// <param name="md5">The recorded digest, or null when there is no entry.</param>
    /// <returns>Whether the table holds an entry of that name.</returns>
    public bool TryGetMd5(string? fileName, out string? md5)
    {
        if (fileName is null)
        {
            md5 = null;
            return false;
        }

        lock (SyncRoot)
        {
            bool found = _entries.TryGetValue(fileName, out string? value);
            md5 = value;
            return found;
        }
    }

    /// <summary>Removes the entry of <paramref name="fileName"/>, for a file the client has deleted. Safe on any thread.</summary>
    /// <param name="fileName">A bundle file name; null removes nothing.</param>
    /// <returns>Whether an entry was removed.</returns>
    public bool Remove(string? fileName)
    {
        if (fileName is null)
        {
            return false;
        }

        lock (SyncRoot)
        {
            return _entries.Remove(fileName);
        }
    }

    /// <summary>A copy of every entry, taken under the lock, for a client that persists the table. Safe on any
    /// thread.</summary>
    /// <returns>The entries in no particular order.</returns>
    public KeyValuePair<string, string>[] ToArray()
    {
        lock (SyncRoot)
        {
            var copy = new KeyValuePair<string, string>[_entries.Count];
            ((ICollection<KeyValuePair<string, string>>)_entries).CopyTo(copy, 0);
            return copy;
        }
    }

    /// <summary>Removes every entry. Safe on any thread.</summary>
    public void Clear()
    {
        lock (SyncRoot)
        {
            _entries.Clear();
        }
    }
}
