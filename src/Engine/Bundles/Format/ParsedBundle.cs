using System;
using System.Collections.Generic;

namespace Orv.Engine.Bundles;

// A bundle whose header, table and payload checksums have been verified and whose payloads are
// decompressed: everything a Bundle needs, made off the main thread.
internal sealed class ParsedBundle
{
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
}
