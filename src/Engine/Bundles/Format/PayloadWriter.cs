/*
 * Appends numbers, raw bytes and length-prefixed UTF-8 text to one growing in-memory buffer.
 * Fixed-width writes fill a span, then advance by the same width; only advanced bytes show up in
 * the output. No field types or boundaries are recorded, so the order of calls is the layout.
 */
using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Orv.Engine.Bundles;

// Little-endian writer, the mirror of PayloadReader; field widths here and there must match.
internal sealed class PayloadWriter
{
    private readonly ArrayBufferWriter<byte> _buffer = new(256);

    public int Length => _buffer.WrittenCount;

    /// <summary>
    /// A view of the live buffer: a later write may move the storage, so take it after the last
    /// write.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.WrittenSpan;

    public void WriteByte(byte value)
    {
        _buffer.GetSpan(1)[0] = value;
        _buffer.Advance(1);
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.GetSpan(2), value);
        _buffer.Advance(2);
    }

    public void WriteUInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
    }

    public void WriteInt32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
    }

    public void WriteSingle(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
    }

    /// <summary>
    /// Adds no length prefix.
    /// </summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes) => _buffer.Write(bytes);

    public void WriteString16(string value)
    {
        int length = Encoding.UTF8.GetByteCount(value);
        // Checked before the prefix is written, since the cast would wrap: 65,536 would be stored
        // as 0.
        if (length > ushort.MaxValue)
        {
            ThrowHelper.ThrowArgument($"text of {length} UTF-8 bytes is longer than {ushort.MaxValue}", nameof(value));
        }

        WriteUInt16((ushort)length);
        // The prefix counts bytes, not characters: "é" gives 02 00 C3 A9.
        _buffer.Advance(Encoding.UTF8.GetBytes(value, _buffer.GetSpan(length)));
    }

    public void WriteString32(string value)
    {
        int length = Encoding.UTF8.GetByteCount(value);
        // The byte count is a non-negative int, so this cast loses nothing.
        WriteUInt32((uint)length);
        _buffer.Advance(Encoding.UTF8.GetBytes(value, _buffer.GetSpan(length)));
    }

    public void WriteOptionalString16(string? value)
    {
        // The flag keeps null apart from empty: null is the single byte 00, "" is 01 00 00.
        WriteBool(value is not null);
        if (value is not null)
        {
            WriteString16(value);
        }
    }

    public byte[] ToArray() => _buffer.WrittenSpan.ToArray();
}
