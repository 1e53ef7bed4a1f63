/*
 * Decodes binary fields one after another from a span, moving a single position forward.
 * Multi-byte reads go through ReadBytes and so through Need, and failures end in FailAt, which
 * reports the position. Callers read fields in the order they were written and finish with
 * ExpectEnd. It is a mutable struct, so pass it by reference: a copy advances on its own.
 */
using System;
using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Orv.Engine.Bundles;

// Bounds-checked little-endian cursor over untrusted bytes: every read checks the remaining length
// first, so a corrupt file ends in a BundleFormatException and never in an index exception.
internal ref struct PayloadReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly string _where;
    /// <summary>
    /// Only shifts reported positions: with a base of 100, a fault at 5 is reported at byte 105.
    /// </summary>
    private readonly long _baseOffset;
    private int _pos;

    public PayloadReader(ReadOnlySpan<byte> data, string where, long baseOffset = 0)
    {
        _data = data;
        _where = where;
        _baseOffset = baseOffset;
        _pos = 0;
    }

    public readonly int Position => _pos;

    public readonly int Remaining => _data.Length - _pos;

    public byte ReadByte(string field)
    {
        Need(1, field);
        return _data[_pos++];
    }

    public bool ReadBool(string field)
    {
        Need(1, field);
        byte b = _data[_pos];
        if (b > 1)
        {
            Fail($"{field} is {b}, expected 0 or 1");
        }

        // Advanced only after the check, so a failure points at the bad byte itself.
        _pos++;
        return b == 1;
    }

    public ushort ReadUInt16(string field) => BinaryPrimitives.ReadUInt16LittleEndian(ReadBytes(2, field));

    public uint ReadUInt32(string field) => BinaryPrimitives.ReadUInt32LittleEndian(ReadBytes(4, field));

    public int ReadInt32(string field) => BinaryPrimitives.ReadInt32LittleEndian(ReadBytes(4, field));

    public float ReadSingle(string field) => BinaryPrimitives.ReadSingleLittleEndian(ReadBytes(4, field));

    // A count of items of itemSize bytes each; refused when the bytes left cannot hold them, so a
    // corrupt count never drives an allocation larger than the payload itself.
    public int ReadCount(string field, int itemSize)
    {
        // Kept from before the read, so the error names the count's own position.
        long at = _pos;
        uint n = ReadUInt32(field);
        // Dividing avoids the overflow a multiplication could hit. With 10 bytes left and 4-byte
        // items, 2 passes and 3 is refused. itemSize must be above zero.
        if (n > (uint)(Remaining / itemSize))
        {
            FailAt($"{field} is {n}, but only {Remaining} bytes are left for items of {itemSize} bytes", at);
        }

        return (int)n;
    }

    public ReadOnlySpan<byte> ReadBytes(int length, string field)
    {
        Need(length, field);
        // A view into the data, not a copy.
        ReadOnlySpan<byte> s = _data.Slice(_pos, length);
        _pos += length;
        return s;
    }

    public string ReadString16(string field)
    {
        int length = ReadUInt16(field);
        return DecodeUtf8(length, field);
    }

    public string ReadString32(string field)
    {
        int length = ReadCount(field, 1);
        return DecodeUtf8(length, field);
    }

    public string? ReadOptionalString16(string field)
    {
        // A zero flag gives null and reads no further; an empty string still has its length field.
        return ReadBool(field) ? ReadString16(field) : null;
    }

    public readonly void ExpectEnd()
    {
        if (_pos != _data.Length)
        {
            Fail($"{_data.Length - _pos} bytes left over after the last field");
        }
    }

    public readonly void Fail(string what) => FailAt(what, _pos);

    private readonly void FailAt(string what, long at)
    {
        long position = _baseOffset + at;
        ThrowHelper.ThrowFormat($"{_where}: {what} (at byte {position})", position);
    }

    private string DecodeUtf8(int length, string field)
    {
        ReadOnlySpan<byte> bytes = ReadBytes(length, field);
        // Checked first because GetString would silently replace bad bytes.
        if (!Utf8.IsValid(bytes))
        {
            // The position is already past the string, so step back to its start.
            FailAt($"{field} is not valid UTF-8", _pos - length);
        }

        return Encoding.UTF8.GetString(bytes);
    }

    private readonly void Need(int length, string field)
    {
        // Subtracting keeps a huge length from overflowing, as adding it to the position could.
        if (length < 0 || length > _data.Length - _pos)
        {
            FailAt($"{field} needs {length} bytes, only {_data.Length - _pos} left", _pos);
        }
    }
}
