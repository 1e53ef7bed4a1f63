/*
 * Turns the assets queued in _entries into one finished bundle file and checks the references
 * between them. ToBytes runs CheckReferences, packs and checksums the payloads, sizes the table
 * and tests the limits, and only then lays header, table and payloads into a single array. Its
 * local arrays run parallel to _entries, so index i means the same asset in each. Nothing in the
 * writer changes, so the bytes can be taken again after more assets are added.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Text;
using K4os.Compression.LZ4;
using Orv.Engine.Assets;

namespace Orv.Engine.Bundles;

/// <summary>Layout of the finished file.</summary>
public sealed partial class BundleWriter
{
    /// <summary>Makes the bundle's bytes: header, asset table and payloads, in the order the assets were added.</summary>
    /// <param name="compress">Whether to LZ4-compress each payload; a payload that compression does not shrink (a PNG, say) is stored as it is.</param>
    /// <returns>The bundle file's bytes.</returns>
    /// <exception cref="InvalidOperationException">A sprite's texture or another same-bundle reference names no asset of this writer, or one of the wrong kind; a sprite's rectangle does not fit its texture; or the bundle would exceed the limits of <see cref="BundleFormat"/> (file length, raw length of a payload or of all payloads).</exception>
    public byte[] ToBytes(bool compress = true)
    {
        CheckReferences();

        int count = _entries.Count;
        var stored = new byte[count][];
        var flags = new BundleEntryFlags[count];
        var crcs = new uint[count];
        // Each string counts as a 2-byte length plus its UTF-8 bytes. This sum has to equal what
        // the table writer produces below, since the payload offsets are derived from it.
        long tableLength = 2 + Encoding.UTF8.GetByteCount(BundleName);
        for (int i = 0; i < count; i++)
        {
            byte[] raw = _entries[i].Payload;
            // The checksum covers the raw bytes, not the stored ones, so a packed payload must be
            // unpacked before it can be checked.
            crcs[i] = Crc32.Compute(raw);
            stored[i] = raw;
            if (compress && raw.Length > 0)
            {
                byte[] packed = new byte[LZ4Codec.MaximumOutputSize(raw.Length)];
                int packedLength = LZ4Codec.Encode(raw, packed, LZ4Level.L09_HC);
                // Packing must save at least one byte: 100 raw bytes packed to 99 are stored as
                // LZ4, but packed to 100 they stay raw with no flag set. A result of zero or less
                // means the encoder failed.
                if (packedLength > 0 && packedLength < raw.Length)
                {
                    // Trimmed to the exact size, because the table records this array's length and
                    // the copy loop writes all of it.
                    stored[i] = packed.AsSpan(0, packedLength).ToArray();
                    flags[i] = BundleEntryFlags.Lz4;
                }
            }

            // The fixed part must match the fields written per entry below: two single bytes and
            // four 32-bit values, 18 bytes.
            tableLength += 2 + Encoding.UTF8.GetByteCount(_entries[i].Name) + BundleFormat.EntryFixedSize;
        }

        long total = BundleFormat.HeaderSize + tableLength;
        foreach (byte[] payload in stored)
        {
            total += payload.Length;
        }

        // Summed as long and tested before the narrowing casts below, which rely on this limit.
        if (total > BundleFormat.MaxFileBytes)
        {
            ThrowHelper.ThrowInvalidOperation($"bundle \"{BundleName}\" would be {total} bytes, more than a bundle can hold ({BundleFormat.MaxFileBytes})");
        }

        // The reader's limits, checked here too, so the writer never makes a bundle the reader refuses.
        long rawTotal = 0;
        foreach (PendingEntry entry in _entries)
        {
            if (entry.Payload.Length > BundleFormat.MaxEntryRawBytes)
            {
                ThrowHelper.ThrowInvalidOperation($"asset \"{entry.Name}\" of bundle \"{BundleName}\" is {entry.Payload.Length} bytes, more than one payload may hold ({BundleFormat.MaxEntryRawBytes})");
            }

            rawTotal += entry.Payload.Length;
        }

        // The argument comes down to the stored payload bytes alone, so better compression also
        // lowers the budget the raw total is held to.
        long budget = BundleReader.RawBudget(total - BundleFormat.HeaderSize - tableLength);
        if (rawTotal > budget)
        {
            ThrowHelper.ThrowInvalidOperation($"bundle \"{BundleName}\" unpacks to {rawTotal} bytes, beyond the budget of {budget} for its size");
        }

        var table = new PayloadWriter();
        table.WriteString16(BundleName);
        // Offsets count from the start of the file. With payloads stored as 10 and 20 bytes, the
        // first begins right after the table and the second 10 bytes later.
        long offset = BundleFormat.HeaderSize + tableLength;
        for (int i = 0; i < count; i++)
        {
            PendingEntry entry = _entries[i];
            table.WriteString16(entry.Name);
            table.WriteByte((byte)entry.Type);
            table.WriteByte((byte)flags[i]);
            table.WriteUInt32((uint)offset);
            table.WriteUInt32((uint)stored[i].Length);
            table.WriteUInt32((uint)entry.Payload.Length);
            table.WriteUInt32(crcs[i]);
            offset += stored[i].Length;
        }

        byte[] file = new byte[total];
        Span<byte> header = file.AsSpan(0, BundleFormat.HeaderSize);
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.Slice(BundleFormat.VersionOffset), BundleFormat.CurrentVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header.Slice(BundleFormat.HeaderFlagsOffset), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header.Slice(BundleFormat.FileLengthOffset), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(header.Slice(BundleFormat.EntryCountOffset), (uint)count);
        BinaryPrimitives.WriteUInt32LittleEndian(header.Slice(BundleFormat.TableLengthOffset), (uint)tableLength);
        // Covers the table only; the header fields are not part of it.
        BinaryPrimitives.WriteUInt32LittleEndian(header.Slice(BundleFormat.TableCrcOffset), Crc32.Compute(table.WrittenSpan));
        table.WrittenSpan.CopyTo(file.AsSpan(BundleFormat.HeaderSize));
        int at = BundleFormat.HeaderSize + (int)tableLength;
        // Must go through the payloads in table order without gaps, or the recorded offsets point
        // at the wrong bytes.
        foreach (byte[] payload in stored)
        {
            payload.CopyTo(file, at);
            at += payload.Length;
        }

        return file;
    }

    private void CheckReferences()
    {
        foreach (PendingEntry entry in _entries)
        {
            foreach ((AssetRef reference, BundleAssetType expected) in entry.References)
            {
                // A reference without a bundle name means this bundle, and one that spells out
                // this bundle's name is checked just the same.
                if (reference.BundleName is not null && !BundleNames.Comparer.Equals(reference.BundleName, BundleName))
                {
                    continue;
                }

                if (!_indexByName.TryGetValue(reference.AssetName, out int target) || _entries[target].Type != expected)
                {
                    ThrowHelper.ThrowInvalidOperation($"asset \"{entry.Name}\" of bundle \"{BundleName}\" refers to \"{reference.AssetName}\", which is no {expected} asset of this bundle");
                }
            }

            if (entry.SpriteTexture is { } textureName)
            {
                // The lookup cannot miss: AddSprite also recorded the texture as a reference, and
                // the loop above has just proved it present and of texture type. The rectangle is
                // tested here because the texture may be added after the sprite.
                PendingEntry texture = _entries[_indexByName[textureName]];
                if (!entry.SpriteRect.FitsInside(texture.Width, texture.Height))
                {
                    ThrowHelper.ThrowInvalidOperation($"sprite \"{entry.Name}\" has rect {entry.SpriteRect}, outside its {texture.Width}x{texture.Height} texture \"{textureName}\"");
                }
            }
        }
    }

    /// <summary>
    /// One added asset with its payload already encoded. The array is kept without a copy, so it
    /// must not be altered afterwards.
    /// </summary>
    private sealed class PendingEntry
    {
        public PendingEntry(string name, BundleAssetType type, byte[] payload)
        {
            Name = name;
            Type = type;
            Payload = payload;
        }

        public string Name { get; }

        public BundleAssetType Type { get; }

        public byte[] Payload { get; }

        /// <summary>
        /// Filled before the entry goes to Add, which validates the names; CheckReferences later
        /// resolves those that point into this bundle.
        /// </summary>
        public List<(AssetRef Reference, BundleAssetType Expected)> References { get; } = new();

        /// <summary>
        /// Set from the decoded PNG for textures; 0 for other types.
        /// </summary>
        public int Width { get; init; }

        public int Height { get; init; }

        /// <summary>
        /// Null except for sprites, which is how CheckReferences picks the entries with a rectangle
        /// to test.
        /// </summary>
        public string? SpriteTexture { get; init; }

        public RectInt SpriteRect { get; init; }
    }
}
