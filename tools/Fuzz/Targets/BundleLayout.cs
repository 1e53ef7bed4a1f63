using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using K4os.Compression.LZ4;
using Orv.Engine.Bundles;

namespace Orv.Fuzz.Targets;

/// <summary>
/// The bundle container as the fuzzer sees it: header, table and raw payloads, without the checks the engine's reader
/// makes. It lets mutations reach past the checksums: a mutated file can have its lengths and checksums made
/// consistent again, and a single payload can be mutated and the container written around it.
/// </summary>
/// <remarks>Field offsets follow docs/bundle-format.md; the engine keeps its own copies internal.</remarks>
public sealed class BundleLayout
{
    private const int FileLengthOffset = 8;
    private const int EntryCountOffset = 12;
    private const int TableLengthOffset = 16;
    private const int TableCrcOffset = 20;
    private const int EntryFixedSize = 18;
    private const int Lz4Flag = 1;
    private const int MaxRatio = 255;

    // Repairing decodes claimed LZ4 payloads itself; a mutated raw length must not make the fuzzer allocate without
    // bound before the engine has even seen the input.
    private const int MaxRepairRawLength = 16 << 20;

    private BundleLayout(byte[] name, List<Entry> entries)
    {
        NameBytes = name;
        Entries = entries;
    }

    public byte[] NameBytes { get; }

    public List<Entry> Entries { get; }

    /// <summary>Reads a well-formed bundle (a seed); false for anything the writer would not have made.</summary>
    public static bool TryRead(byte[] file, out BundleLayout layout)
    {
        layout = null!;
        if (file.Length < BundleFormat.HeaderSize || !file.AsSpan(0, 4).SequenceEqual(BundleFormat.Magic))
        {
            return false;
        }

        int count = (int)Math.Min(ReadU32(file, EntryCountOffset), 1u << 16);
        uint tableLength = ReadU32(file, TableLengthOffset);
        if (tableLength > (uint)(file.Length - BundleFormat.HeaderSize))
        {
            return false;
        }

        int end = BundleFormat.HeaderSize + (int)tableLength;
        int at = BundleFormat.HeaderSize;
        if (!TryName(file, ref at, end, out byte[] name))
        {
            return false;
        }

        var entries = new List<Entry>(count);
        for (int i = 0; i < count; i++)
        {
            if (!TryName(file, ref at, end, out byte[] entryName) || at + EntryFixedSize > end)
            {
                return false;
            }

            byte type = file[at];
            byte flags = file[at + 1];
            uint offset = ReadU32(file, at + 2);
            uint stored = ReadU32(file, at + 6);
            uint raw = ReadU32(file, at + 10);
            at += EntryFixedSize;
            if (!TryPayload(file, offset, stored, raw, flags, out byte[] payload))
            {
                return false;
            }

            entries.Add(new Entry(entryName, type, flags, payload));
        }

        layout = new BundleLayout(name, entries);
        return true;
    }

    /// <summary>Makes the file length and every checksum that can be computed match the bytes, in place: payloads that lie
    /// inside the file (and, when compressed, decode to their raw length) get their checksum, then the table gets its.</summary>
    public static void RepairChecksums(byte[] file)
    {
        if (file.Length < BundleFormat.HeaderSize)
        {
            return;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(FileLengthOffset), (uint)file.Length);
        uint tableLength = ReadU32(file, TableLengthOffset);
        if (tableLength > (uint)(file.Length - BundleFormat.HeaderSize))
        {
            return;
        }

        int end = BundleFormat.HeaderSize + (int)tableLength;
        int at = BundleFormat.HeaderSize;
        uint count = ReadU32(file, EntryCountOffset);
        if (TryName(file, ref at, end, out _))
        {
            for (uint i = 0; i < count && TryName(file, ref at, end, out _) && at + EntryFixedSize <= end; i++)
            {
                if (TryPayload(file, ReadU32(file, at + 2), ReadU32(file, at + 6), ReadU32(file, at + 10), file[at + 1], out byte[] raw))
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 14), Crc32.Compute(raw));
                }

                at += EntryFixedSize;
            }
        }

        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(TableCrcOffset), Crc32.Compute(file.AsSpan(BundleFormat.HeaderSize, (int)tableLength)));
    }

    /// <summary>Whether two table rows' payloads share bytes, which the writer never makes: it names an input class, since
    /// every row then unpacks and decodes the same bytes again.</summary>
    public static bool HasOverlappingPayloads(byte[] file)
    {
        if (file.Length < BundleFormat.HeaderSize)
        {
            return false;
        }

        uint tableLength = ReadU32(file, TableLengthOffset);
        if (tableLength > (uint)(file.Length - BundleFormat.HeaderSize))
        {
            return false;
        }

        int end = BundleFormat.HeaderSize + (int)tableLength;
        int at = BundleFormat.HeaderSize;
        uint count = ReadU32(file, EntryCountOffset);
        var ranges = new List<(long Start, long End)>();
        if (TryName(file, ref at, end, out _))
        {
            for (uint i = 0; i < count && TryName(file, ref at, end, out _) && at + EntryFixedSize <= end; i++)
            {
                long offset = ReadU32(file, at + 2);
                long stored = ReadU32(file, at + 6);
                if (stored > 0)
                {
                    ranges.Add((offset, offset + stored));
                }

                at += EntryFixedSize;
            }
        }

        ranges.Sort();
        for (int i = 1; i < ranges.Count; i++)
        {
            if (ranges[i].Start < ranges[i - 1].End)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Writes the container the way the engine's writer lays it out, with correct lengths and checksums;
    /// entries that share one payload array share one stored payload (their table rows point at the same bytes).</summary>
    /// <param name="compress">Whether payloads that LZ4 shrinks are stored compressed.</param>
    public byte[] Write(bool compress)
    {
        var stored = new byte[Entries.Count][];
        var flags = new byte[Entries.Count];
        var first = new Dictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        int tableLength = 2 + NameBytes.Length;
        for (int i = 0; i < Entries.Count; i++)
        {
            byte[] raw = Entries[i].Raw;
            tableLength += 2 + Entries[i].Name.Length + EntryFixedSize;
            if (first.TryGetValue(raw, out int earlier))
            {
                stored[i] = stored[earlier];
                flags[i] = (byte)((Entries[i].Flags & ~Lz4Flag) | (flags[earlier] & Lz4Flag));
                continue;
            }

            first[raw] = i;
            stored[i] = raw;
            flags[i] = (byte)(Entries[i].Flags & ~Lz4Flag);
            if (compress && raw.Length > 0)
            {
                byte[] packed = new byte[LZ4Codec.MaximumOutputSize(raw.Length)];
                int length = LZ4Codec.Encode(raw, packed, LZ4Level.L00_FAST);
                if (length > 0 && length < raw.Length)
                {
                    stored[i] = packed.AsSpan(0, length).ToArray();
                    flags[i] |= Lz4Flag;
                }
            }
        }

        int total = BundleFormat.HeaderSize + tableLength;
        for (int i = 0; i < Entries.Count; i++)
        {
            total += first[Entries[i].Raw] == i ? stored[i].Length : 0;
        }

        byte[] file = new byte[total];
        BundleFormat.Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), BundleFormat.CurrentVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(EntryCountOffset), (uint)Entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(TableLengthOffset), (uint)tableLength);
        int at = BundleFormat.HeaderSize;
        WriteName(file, ref at, NameBytes);
        int payloadAt = BundleFormat.HeaderSize + tableLength;
        var offsets = new int[Entries.Count];
        for (int i = 0; i < Entries.Count; i++)
        {
            int owner = first[Entries[i].Raw];
            offsets[i] = owner == i ? payloadAt : offsets[owner];
            WriteName(file, ref at, Entries[i].Name);
            file[at] = Entries[i].Type;
            file[at + 1] = flags[i];
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 2), (uint)offsets[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 6), (uint)stored[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 10), (uint)Entries[i].Raw.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 14), Crc32.Compute(Entries[i].Raw));
            at += EntryFixedSize;
            if (owner == i)
            {
                stored[i].CopyTo(file, payloadAt);
                payloadAt += stored[i].Length;
            }
        }

        RepairChecksums(file);
        return file;
    }

    /// <summary>A copy whose entries can be changed without touching this layout (payload arrays are shared until replaced).</summary>
    public BundleLayout Clone() => new(NameBytes, new List<Entry>(Entries));

    private static bool TryName(byte[] file, ref int at, int end, out byte[] name)
    {
        name = [];
        if (at + 2 > end)
        {
            return false;
        }

        int length = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at));
        if (at + 2 + length > end)
        {
            return false;
        }

        name = file.AsSpan(at + 2, length).ToArray();
        at += 2 + length;
        return true;
    }

    private static void WriteName(byte[] file, ref int at, byte[] name)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at), (ushort)name.Length);
        name.CopyTo(file, at + 2);
        at += 2 + name.Length;
    }

    private static bool TryPayload(byte[] file, uint offset, uint stored, uint raw, byte flags, out byte[] payload)
    {
        payload = [];
        if ((ulong)offset + stored > (ulong)file.Length)
        {
            return false;
        }

        ReadOnlySpan<byte> bytes = file.AsSpan((int)offset, (int)stored);
        if ((flags & Lz4Flag) == 0)
        {
            payload = bytes.ToArray();
            return true;
        }

        if (raw == 0 || raw > MaxRepairRawLength || (ulong)raw > (ulong)stored * MaxRatio)
        {
            return false;
        }

        payload = new byte[raw];
        return LZ4Codec.Decode(bytes, payload) == (int)raw;
    }

    private static uint ReadU32(byte[] file, int at) => BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));

    /// <summary>One table row with its payload unpacked.</summary>
    /// <param name="Name">The asset name's UTF-8 bytes.</param>
    /// <param name="Type">The asset type byte.</param>
    /// <param name="Flags">The entry flags byte.</param>
    /// <param name="Raw">The unpacked payload.</param>
    public sealed record Entry(byte[] Name, byte Type, byte Flags, byte[] Raw);
}
