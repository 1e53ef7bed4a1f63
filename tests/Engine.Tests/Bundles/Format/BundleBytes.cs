using System;
using System.Buffers.Binary;
using System.Text;
using Orv.Engine.Bundles;

namespace Orv.Engine.Tests.Bundles;

// Byte patches on a bundle the writer made, keeping its checksums right where a test says so: the hostile bundles
// of the failure tests are valid files but for the one field each of them lies about.
internal sealed class BundleBytes
{
    // Fixed fields of a row after its name: type, flags, offset, stored length, raw length, CRC.
    public const int TypeField = 0;
    public const int FlagsField = 1;
    public const int OffsetField = 2;
    public const int StoredField = 6;
    public const int RawField = 10;
    public const int CrcField = 14;
    public const int RowFixedSize = 18;

    public BundleBytes(byte[] bytes)
    {
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public int DataStart => BundleFormat.HeaderSize + (int)BinaryPrimitives.ReadUInt32LittleEndian(Bytes.AsSpan(16));

    // Where the fixed fields of row `entry` start.
    public int RowAt(int entry)
    {
        int at = BundleFormat.HeaderSize;
        at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(Bytes.AsSpan(at));
        for (int i = 0; i < entry; i++)
        {
            at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(Bytes.AsSpan(at)) + RowFixedSize;
        }

        return at + 2 + BinaryPrimitives.ReadUInt16LittleEndian(Bytes.AsSpan(at));
    }

    public string NameOf(int entry)
    {
        int fixedAt = RowAt(entry);
        int at = BundleFormat.HeaderSize;
        at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(Bytes.AsSpan(at));
        for (int i = 0; i < entry; i++)
        {
            at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(Bytes.AsSpan(at)) + RowFixedSize;
        }

        return Encoding.UTF8.GetString(Bytes.AsSpan(at + 2, fixedAt - at - 2));
    }

    public uint Row(int entry, int field) => BinaryPrimitives.ReadUInt32LittleEndian(Bytes.AsSpan(RowAt(entry) + field));

    public BundleBytes SetRow(int entry, int field, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Bytes.AsSpan(RowAt(entry) + field), value);
        return RestampTable();
    }

    public BundleBytes SetFlags(int entry, byte flags)
    {
        Bytes[RowAt(entry) + FlagsField] = flags;
        return RestampTable();
    }

    // The stored bytes of an uncompressed entry.
    public Span<byte> Payload(int entry) => Bytes.AsSpan((int)Row(entry, OffsetField), (int)Row(entry, StoredField));

    public BundleBytes RestampPayload(int entry) => SetRow(entry, CrcField, Crc32.Compute(Payload(entry)));

    public BundleBytes RestampTable()
    {
        int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(Bytes.AsSpan(16));
        BinaryPrimitives.WriteUInt32LittleEndian(Bytes.AsSpan(20), Crc32.Compute(Bytes.AsSpan(BundleFormat.HeaderSize, length)));
        return this;
    }
}
