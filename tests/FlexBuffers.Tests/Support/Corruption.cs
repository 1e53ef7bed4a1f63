/*
 * Produces random functions that damage a byte array, for tests of how readers cope with broken
 * input. Damage draws one kind of change with its parameters and hands them to Apply, and Damages
 * chains one to three of these. Because the generators yield functions and not bytes, the same
 * damage can be applied to any document.
 */
using System;
using CsCheck;

namespace Orv.FlexBuffers.Tests.Support;

/// <summary>Random damage to valid documents: bit flips, truncations and overwritten bytes (offsets, widths, types).</summary>
public static class Corruption
{
    public enum Kind
    {
        BitFlip,
        TruncateTail,
        TruncateHead,
        Overwrite,
    }

    public static Gen<Func<byte[], byte[]>> Damage { get; } = Gen.Select(Gen.Enum<Kind>(), Gen.Double[0, 1], Gen.Int[0, 7], Gen.ULong, Gen.Int[1, 8],
        (kind, where, bit, value, width) => (Func<byte[], byte[]>)(bytes => Apply(bytes, kind, where, bit, value, width)));

    /// <summary>
    /// Each step works on the previous result, so a later position is scaled to the length left by
    /// earlier truncations.
    /// </summary>
    public static Gen<Func<byte[], byte[]>> Damages { get; } = Damage.Array[1, 3].Select(list => (Func<byte[], byte[]>)(bytes =>
    {
        foreach (Func<byte[], byte[]> d in list)
        {
            bytes = d(bytes);
        }

        return bytes;
    }));

    private static byte[] Apply(byte[] bytes, Kind kind, double where, int bit, ulong value, int width)
    {
        // An earlier truncation may have left nothing, and the index below would then be -1.
        if (bytes.Length == 0)
        {
            return bytes;
        }

        // The fraction scales to the current length: 0.5 of 10 bytes gives index 5. The minimum
        // keeps a fraction at or near 1 on the last byte.
        int at = Math.Min(bytes.Length - 1, (int)(where * bytes.Length));
        byte[] copy;
        switch (kind)
        {
            case Kind.BitFlip:
                copy = (byte[])bytes.Clone();
                copy[at] ^= (byte)(1 << bit);
                return copy;
            case Kind.TruncateTail:
                // Keeps the bytes before the index; the head case keeps those after it. Either way
                // at least one byte is lost.
                return bytes.AsSpan(0, at).ToArray();
            case Kind.TruncateHead:
                return bytes.AsSpan(at + 1).ToArray();
            default:
                copy = (byte[])bytes.Clone();
                // Writes the low byte first, so 0x0102 with width 2 becomes 02 01, and stops at
                // the end of the array instead of growing it.
                for (int i = 0; i < width && at + i < copy.Length; i++)
                {
                    copy[at + i] = (byte)(value >> (8 * i));
                }

                return copy;
        }
    }
}
