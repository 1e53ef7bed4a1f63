using System;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orv.FlexBuffers;

/// <summary>
/// Every byte access of the reader goes through these checked little-endian reads, so a hostile offset or length
/// can only ever produce a <see cref="FlexBufferException"/>.
/// </summary>
internal static class FlexBytes
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Check(ReadOnlySpan<byte> buffer, int position, int count)
    {
        // Unsigned comparison catches a negative position and keeps position + count from overflowing.
        if ((uint)position > (uint)buffer.Length || (uint)count > (uint)(buffer.Length - position))
        {
            ThrowHelper.ThrowOutside(position, count, buffer.Length);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ReadByte(ReadOnlySpan<byte> buffer, int position)
    {
        if ((uint)position >= (uint)buffer.Length)
        {
            ThrowHelper.ThrowOutside(position, 1, buffer.Length);
        }

        return Unsafe.Add(ref MemoryMarshal.GetReference(buffer), position);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong ReadUInt(ReadOnlySpan<byte> buffer, int position, int width)
    {
        Check(buffer, position, width);

        // Check() has proved [position, position + width) lies inside the buffer, so the unchecked read stays inside.
        ref byte at = ref Unsafe.Add(ref MemoryMarshal.GetReference(buffer), position);
        ulong value = width switch
        {
            1 => at,
            2 => Unsafe.ReadUnaligned<ushort>(ref at),
            4 => Unsafe.ReadUnaligned<uint>(ref at),
            _ => Unsafe.ReadUnaligned<ulong>(ref at),
        };
        return BitConverter.IsLittleEndian ? value : ReverseWidth(value, width);
    }

    /// <summary>Reads a field the caller has proved to lie inside the buffer (the prefix fields of a container whose
    /// start and target are known to be inside); a debug build still checks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong ReadUIntInside(ReadOnlySpan<byte> buffer, int position, int width)
    {
        System.Diagnostics.Debug.Assert((uint)position <= (uint)buffer.Length && (uint)width <= (uint)(buffer.Length - position));
        ref byte at = ref Unsafe.Add(ref MemoryMarshal.GetReference(buffer), position);
        ulong value = width switch
        {
            1 => at,
            2 => Unsafe.ReadUnaligned<ushort>(ref at),
            4 => Unsafe.ReadUnaligned<uint>(ref at),
            _ => Unsafe.ReadUnaligned<ulong>(ref at),
        };
        return BitConverter.IsLittleEndian ? value : ReverseWidth(value, width);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadInt(ReadOnlySpan<byte> buffer, int position, int width)
    {
        ulong raw = ReadUInt(buffer, position, width);

        // Sign-extend from the field's width.
        int shift = 64 - (8 * width);
        return (long)(raw << shift) >> shift;
    }

    private static ulong ReverseWidth(ulong value, int width) => width switch
    {
        1 => value,
        2 => BinaryPrimitives.ReverseEndianness((ushort)value),
        4 => BinaryPrimitives.ReverseEndianness((uint)value),
        _ => BinaryPrimitives.ReverseEndianness(value),
    };

    public static double ReadFloat(ReadOnlySpan<byte> buffer, int position, int width)
    {
        if (width != 4 && width != 8)
        {
            ThrowHelper.ThrowFlexBuffer(
                $"float at position {position} is {width} byte(s) wide; floats are 4 or 8 bytes", position);
        }

        Check(buffer, position, width);
        return width == 4
            ? BinaryPrimitives.ReadSingleLittleEndian(buffer.Slice(position, 4))
            : BinaryPrimitives.ReadDoubleLittleEndian(buffer.Slice(position, 8));
    }

    /// <summary>Follows the offset stored in the field at <paramref name="position"/> to its target.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Target(ReadOnlySpan<byte> buffer, int position, int width)
    {
        ulong offset = ReadUInt(buffer, position, width);

        // Offsets only point backwards; compare before narrowing so a huge 8-byte offset cannot wrap.
        if (offset > (ulong)position)
        {
            ThrowHelper.ThrowFlexBuffer(
                $"offset {offset} in the field at position {position} points before the start of the buffer", position);
        }

        return position - (int)offset;
    }

    /// <summary>Reads a size or length field of <paramref name="width"/> bytes that sits just before <paramref name="target"/>.</summary>
    public static ulong ReadPrefix(ReadOnlySpan<byte> buffer, int target, int width, int slotsBefore, string what)
    {
        int position = target - (slotsBefore * width);
        if (position < 0)
        {
            ThrowHelper.ThrowFlexBuffer(
                $"{what} at position {target} needs a {width}-byte field at position {position}, before the start of the buffer", target);
        }

        return ReadUInt(buffer, position, width);
    }

    /// <summary>Length of the zero-terminated key that starts at <paramref name="position"/>.</summary>
    public static int KeyLength(ReadOnlySpan<byte> buffer, int position)
    {
        Check(buffer, position, 0);
        ReadOnlySpan<byte> rest = buffer.Slice(position);

        // Keys are mostly short: a plain scan of the first bytes beats setting up a vector search.
        int shortScan = Math.Min(rest.Length, 16);
        for (int i = 0; i < shortScan; i++)
        {
            if (rest[i] == 0)
            {
                return i;
            }
        }

        int length = rest.Length <= 16 ? -1 : rest.Slice(16).IndexOf((byte)0);
        if (length >= 0)
        {
            length += 16;
        }

        if (length < 0)
        {
            ThrowHelper.ThrowFlexBuffer($"key at position {position} has no zero terminator before the buffer end", position);
        }

        return length;
    }

    /// <summary>
    /// Compares the zero-terminated key at <paramref name="position"/> with <paramref name="key"/> byte-wise, reading no
    /// further than one byte past the length of <paramref name="key"/>.
    /// </summary>
    public static int CompareKey(ReadOnlySpan<byte> buffer, int position, ReadOnlySpan<byte> key)
    {
        Check(buffer, position, 0);
        int window = Math.Min(buffer.Length - position, key.Length + 1);
        ReadOnlySpan<byte> stored = buffer.Slice(position, window);
        int end = stored.IndexOf((byte)0);
        if (end >= 0)
        {
            return stored.Slice(0, end).SequenceCompareTo(key);
        }

        if (window <= key.Length)
        {
            ThrowHelper.ThrowFlexBuffer($"key at position {position} has no zero terminator before the buffer end", position);
        }

        // The stored key is longer than the one looked for and starts with at least key.Length non-zero bytes.
        int c = stored.Slice(0, key.Length).SequenceCompareTo(key);
        return c != 0 ? c : 1;
    }

    /// <summary>Checks that <paramref name="count"/> slots of <paramref name="width"/> bytes, plus
    /// <paramref name="trailing"/> bytes per slot, fit between <paramref name="start"/> and the buffer end.</summary>
    public static void CheckSlots(ReadOnlySpan<byte> buffer, int start, ulong count, int width, int trailing, string what)
    {
        // A count above the room fails before the product is formed, so the product (count < 2^31, factor <= 9) cannot
        // overflow; the multiplication is far cheaper than dividing the room on every container opened.
        ulong room = (ulong)(buffer.Length - start);
        if (start > buffer.Length || count > room || count * (ulong)(width + trailing) > room)
        {
            ThrowHelper.ThrowFlexBuffer(
                $"{what} at position {start} has {count} element(s) of {width} byte(s), more than the {buffer.Length - start} byte(s) left in the buffer",
                start);
        }
    }
}
