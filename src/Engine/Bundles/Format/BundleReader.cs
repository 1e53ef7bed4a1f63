/*
 * Turns the bytes of one bundle file into a ParsedBundle, or throws at the first fault. Parse
 * checks the header, then reads the table row by row through ReadEntry, then unpacks the payloads.
 * Each stage relies on the one before: the table is sliced with a length CheckHeader has bounded,
 * and Unpack slices and allocates with numbers ReadEntry has bounded. PayloadLayout carries the
 * running payload end and raw total from row to row, so rows must be read in table order.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using K4os.Compression.LZ4;

namespace Orv.Engine.Bundles;

// Verifies and unpacks a whole bundle. Pure bytes work with no engine state, so it runs on worker
// threads; every fault ends in a BundleFormatException whose message starts with the source name.
internal static class BundleReader
{
    /// <summary>
    /// Payloads stored uncompressed are returned as slices of this memory, not copies, so the
    /// buffer must stay unchanged for as long as the parsed bundle is used.
    /// </summary>
    public static ParsedBundle Parse(ReadOnlyMemory<byte> file, string source)
    {
        ReadOnlySpan<byte> span = file.Span;
        CheckHeader(span, source, out int entryCount, out int tableLength);

        var table = new PayloadReader(span.Slice(BundleFormat.HeaderSize, tableLength), source, BundleFormat.HeaderSize);
        string name = table.ReadString16("bundle name");
        if (BundleNames.Problem(name) is { } problem)
        {
            ThrowHelper.ThrowFormat($"{source}: bundle name is invalid: {problem}", BundleFormat.HeaderSize);
        }

        int dataStart = BundleFormat.HeaderSize + tableLength;
        // The smallest possible row is a 2-byte name length, one name byte and the 18 fixed bytes,
        // 21 in all. With 210 table bytes left, a count of 11 is refused here, before the array
        // and the set are sized by it.
        int minEntry = 2 + 1 + BundleFormat.EntryFixedSize;
        if (entryCount > table.Remaining / minEntry)
        {
            ThrowHelper.ThrowFormat($"{source}: entry count {entryCount} cannot fit in the {table.Remaining} table bytes left", BundleFormat.EntryCountOffset);
        }

        var entries = new BundleEntry[entryCount];
        // Asset names are compared exactly, so two entries may differ only in case, unlike the
        // names of open bundles.
        var seen = new HashSet<string>(entryCount, StringComparer.Ordinal);
        var layout = new PayloadLayout(dataStart, span.Length);
        for (int i = 0; i < entryCount; i++)
        {
            entries[i] = ReadEntry(ref table, source, i, ref layout, seen);
        }

        table.ExpectEnd();

        // The whole table is checked before the first payload is unpacked, so what a file makes the reader
        // allocate is bounded by its own length and the budget, whatever its rows claim.
        long budget = RawBudget(span.Length - dataStart);
        if (layout.RawTotal > budget)
        {
            ThrowHelper.ThrowFormat($"{source}: payloads unpack to {layout.RawTotal} bytes in all, beyond the budget of {budget} for a {span.Length}-byte bundle", BundleFormat.HeaderSize);
        }

        var payloads = new ReadOnlyMemory<byte>[entryCount];
        for (int i = 0; i < entryCount; i++)
        {
            payloads[i] = Unpack(file, entries[i], source);
        }

        return new ParsedBundle(name, entries, payloads, span.Length);
    }

    /// <summary>The most raw bytes the payloads of a bundle may unpack to in all, for a payload area of that many bytes.</summary>
    public static long RawBudget(long payloadArea)
    {
        // The product is computed in 64 bits and a negative area counts as zero. An area of 1,000
        // bytes allows 255,000 raw bytes; from about 2.1 million bytes on, the fixed maximum is
        // the limit.
        return Math.Min(BundleFormat.MaxBundleRawBytes, Math.Max(0, payloadArea) * BundleFormat.MaxCompressionRatio);
    }

    private static void CheckHeader(ReadOnlySpan<byte> span, string source, out int entryCount, out int tableLength)
    {
        ReadOnlySpan<byte> magic = BundleFormat.Magic;
        // The magic is tested before the header size, so a 10-byte file of another format is
        // reported as not a bundle, while one that starts with the magic is reported as truncated.
        if (span.Length < magic.Length || !span.Slice(0, magic.Length).SequenceEqual(magic))
        {
            int shown = Math.Min(span.Length, magic.Length);
            string start = shown == 0 ? "nothing" : Convert.ToHexString(span.Slice(0, shown));
            ThrowHelper.ThrowFormat($"{source}: not a bundle: it starts with {start} ({span.Length} bytes), expected the magic \"ORVB\"", 0);
        }

        if (span.Length < BundleFormat.HeaderSize)
        {
            ThrowHelper.ThrowFormat($"{source}: truncated: {span.Length} bytes, the header alone is {BundleFormat.HeaderSize}", span.Length);
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(BundleFormat.VersionOffset));
        if (BundleFormat.SupportedVersions.IndexOf(version) < 0)
        {
            ThrowHelper.ThrowFormat($"{source}: format version {version} is not supported (supported: {BundleFormat.SupportedVersionsText})", BundleFormat.VersionOffset);
        }

        ushort headerFlags = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(BundleFormat.HeaderFlagsOffset));
        if (headerFlags != 0)
        {
            ThrowHelper.ThrowFormat($"{source}: header flags are 0x{headerFlags:X4}, this version defines none", BundleFormat.HeaderFlagsOffset);
        }

        // The three comparisons that follow leave only a header length exactly equal to the bytes
        // given, so later checks can use span.Length as the file length.
        uint fileLength = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(BundleFormat.FileLengthOffset));
        if (fileLength > (uint)span.Length)
        {
            ThrowHelper.ThrowFormat($"{source}: truncated: {span.Length} bytes of the {fileLength} the header announces", span.Length);
        }

        if (fileLength > BundleFormat.MaxFileBytes)
        {
            ThrowHelper.ThrowFormat($"{source}: {fileLength} bytes, more than a bundle may hold ({BundleFormat.MaxFileBytes})", BundleFormat.FileLengthOffset);
        }

        if (fileLength < (uint)span.Length)
        {
            ThrowHelper.ThrowFormat($"{source}: {span.Length - fileLength} unexpected bytes after the {fileLength} the header announces", fileLength);
        }

        uint count = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(BundleFormat.EntryCountOffset));
        uint table = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(BundleFormat.TableLengthOffset));
        // The subtraction cannot go below zero, because a span shorter than the header was refused
        // above. Passing this test also makes the cast to int and the slice for the checksum
        // valid.
        if (table > (uint)(span.Length - BundleFormat.HeaderSize))
        {
            ThrowHelper.ThrowFormat($"{source}: table length {table} runs past the end of the {span.Length}-byte file", BundleFormat.TableLengthOffset);
        }

        tableLength = (int)table;
        uint expectedCrc = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(BundleFormat.TableCrcOffset));
        // This checksum covers the table only; each payload is checked against the one in its own
        // row when it is unpacked.
        uint actualCrc = Crc32.Compute(span.Slice(BundleFormat.HeaderSize, tableLength));
        if (expectedCrc != actualCrc)
        {
            ThrowHelper.ThrowFormat($"{source}: asset table checksum mismatch: stored 0x{expectedCrc:X8}, computed 0x{actualCrc:X8}", BundleFormat.TableCrcOffset);
        }

        // A plain cast would turn a count above int.MaxValue negative and let it pass the fit test
        // in Parse. Clamped, it stays far too large for any table and is refused there.
        entryCount = count > int.MaxValue ? int.MaxValue : (int)count;
    }

    /// <summary>
    /// Reads one row in its stored field order and advances both the reader and the layout. The
    /// layout is a struct, so without ref its updates would be lost and the next row would be
    /// checked against stale values.
    /// </summary>
    private static BundleEntry ReadEntry(ref PayloadReader table, string source, int index, ref PayloadLayout layout, HashSet<string> seen)
    {
        // Taken before the name is read, so every fault of this row reports the file offset where
        // the row starts.
        int at = BundleFormat.HeaderSize + table.Position;
        string name = table.ReadString16("asset name");
        string where = $"{source}: entry {index} \"{name}\"";
        if (BundleNames.Problem(name) is { } problem)
        {
            ThrowHelper.ThrowFormat($"{source}: entry {index} has an invalid name: {problem}", at);
        }

        if (!seen.Add(name))
        {
            ThrowHelper.ThrowFormat($"{where}: the name is used twice", at);
        }

        byte type = table.ReadByte("asset type");
        // The range test works because the enum values run from 1 to 6 without a gap; the message
        // repeats that range and has to change with it.
        if (type < (byte)BundleAssetType.Texture || type > (byte)BundleAssetType.Prefab)
        {
            ThrowHelper.ThrowFormat($"{where}: asset type {type} is unknown; known types are 1..6", at);
        }

        byte flags = table.ReadByte("entry flags");
        if ((flags & ~(byte)BundleEntryFlags.Known) != 0)
        {
            ThrowHelper.ThrowFormat($"{where}: entry flags 0x{flags:X2} hold bits this version does not define", at);
        }

        uint offset = table.ReadUInt32("payload offset");
        uint storedLength = table.ReadUInt32("stored length");
        uint rawLength = table.ReadUInt32("raw length");
        uint crc = table.ReadUInt32("payload checksum");
        // The sum is made in 64 bits, since in 32 bits an offset of 4,294,967,295 plus 10 would
        // wrap to 9 and pass. An empty payload may sit exactly at the end of the file.
        if (offset < (uint)layout.DataStart || (ulong)offset + storedLength > (ulong)layout.FileLength)
        {
            ThrowHelper.ThrowFormat($"{where}: payload at {offset}, {storedLength} bytes, lies outside the payload area {layout.DataStart}..{layout.FileLength}", at);
        }

        // Payloads follow each other in table order without sharing bytes: otherwise a small file could point
        // every row at one packed payload and have it unpacked into a new array per row.
        if (offset < layout.NextFree)
        {
            ThrowHelper.ThrowFormat($"{where}: payload at {offset} starts before the end of the previous payload at {layout.NextFree}; payloads must follow the table order without overlapping", at);
        }

        if (rawLength > BundleFormat.MaxEntryRawBytes)
        {
            ThrowHelper.ThrowFormat($"{where}: raw length {rawLength} is beyond the {BundleFormat.MaxEntryRawBytes} bytes one payload may hold", at);
        }

        bool lz4 = (flags & (byte)BundleEntryFlags.Lz4) != 0;
        // Unpack returns an uncompressed payload as its stored slice, so the two lengths have to
        // agree.
        if (!lz4 && rawLength != storedLength)
        {
            ThrowHelper.ThrowFormat($"{where}: uncompressed payload has raw length {rawLength} but stored length {storedLength}", at);
        }

        // Ten stored bytes may claim at most 2,550 raw bytes. A compressed payload of zero raw
        // bytes is refused too, so empty payloads must be stored uncompressed.
        if (lz4 && (rawLength == 0 || (ulong)rawLength > (ulong)storedLength * BundleFormat.MaxCompressionRatio))
        {
            ThrowHelper.ThrowFormat($"{where}: compressed payload of {storedLength} bytes claims {rawLength} raw bytes, beyond what LZ4 can produce", at);
        }

        layout.NextFree = (long)offset + storedLength;
        layout.RawTotal += rawLength;
        var entryFlags = (BundleEntryFlags)flags;
        // The casts cannot overflow: offset and stored length lie within the file, whose length is
        // an int, and the raw length is at most MaxEntryRawBytes.
        return new BundleEntry(name, (BundleAssetType)type, entryFlags, (int)offset, (int)storedLength, (int)rawLength, crc);
    }

    private static ReadOnlyMemory<byte> Unpack(ReadOnlyMemory<byte> file, BundleEntry entry, string source)
    {
        ReadOnlyMemory<byte> stored = file.Slice(entry.Offset, entry.StoredLength);
        ReadOnlyMemory<byte> raw = stored;
        if ((entry.Flags & BundleEntryFlags.Lz4) != 0)
        {
            byte[] target = new byte[entry.RawLength];
            int decoded = LZ4Codec.Decode(stored.Span, target);
            // The decoder returns a negative number when it fails, so this one comparison catches
            // both broken data and output that is too short.
            if (decoded != entry.RawLength)
            {
                ThrowHelper.ThrowFormat($"{source}: entry \"{entry.Name}\": LZ4 payload does not decompress to its {entry.RawLength} raw bytes", entry.Offset);
            }

            raw = target;
        }

        // The checksum is taken over the unpacked bytes, so a writer has to compute it before
        // compressing.
        uint actual = Crc32.Compute(raw.Span);
        if (actual != entry.Crc)
        {
            ThrowHelper.ThrowFormat($"{source}: entry \"{entry.Name}\": checksum mismatch: stored 0x{entry.Crc:X8}, computed 0x{actual:X8}", entry.Offset);
        }

        return raw;
    }

    // Where the next payload may start, and the raw bytes the rows read so far claim.
    private struct PayloadLayout
    {
        public readonly int DataStart;
        public readonly int FileLength;
        public long NextFree;
        /// <summary>
        /// Needs 64 bits: eight rows at the largest raw length already add up to 2,147,483,648, one
        /// more than an int holds.
        /// </summary>
        public long RawTotal;

        public PayloadLayout(int dataStart, int fileLength)
        {
            DataStart = dataStart;
            FileLength = fileLength;
            // Lets the first payload start right at the beginning of the payload area.
            NextFree = dataStart;
            RawTotal = 0;
        }
    }
}
