using System;
using System.Collections.Generic;
using System.Threading;

namespace Orv.Engine.Bundles;

// A bundle whose header, table and payload checksums have been verified and whose payloads are
// decompressed: everything a Bundle needs, made off the main thread.
internal sealed class ParsedBundle
{
    // The pooled buffer the payloads are slices of (none for a bundle opened from the caller's bytes), and the
    // holders that still read them: the open bundle itself, and each asynchronous decode under way.
    private byte[]? _buffer;
    private int _leases = 1;

    public ParsedBundle(string name, BundleEntry[] entries, ReadOnlyMemory<byte>[] payloads, long fileBytes)
    {
        Name = name;
        Entries = entries;
        Payloads = payloads;
        FileBytes = fileBytes;
        Textures = new TextureDecodes(entries.Length);
        foreach (ReadOnlyMemory<byte> payload in payloads)
        {
            PayloadBytes += payload.Length;
        }

        Names = new string[entries.Length];
        IndexByName = new Dictionary<string, int>(entries.Length, StringComparer.Ordinal);
        for (int i = 0; i < entries.Length; i++)
        {
            Names[i] = entries[i].Name;
            IndexByName.Add(entries[i].Name, i);
        }
    }

    public string Name { get; }

    public BundleEntry[] Entries { get; }

    public ReadOnlyMemory<byte>[] Payloads { get; }

    public string[] Names { get; }

    public Dictionary<string, int> IndexByName { get; }

    public long FileBytes { get; }

    public long PayloadBytes { get; }

    public TextureDecodes Textures { get; }

    public void AdoptBuffer(byte[] buffer) => _buffer = buffer;

    public void AddLease() => Interlocked.Increment(ref _leases);

    // The last holder gives the buffer back; no payload slice is read after that.
    public void Release()
    {
        if (Interlocked.Decrement(ref _leases) == 0 && Interlocked.Exchange(ref _buffer, null) is { } buffer)
        {
            BundleBufferPool.Return(buffer);
        }
    }
}
