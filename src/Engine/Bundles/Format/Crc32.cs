using System;

namespace Orv.Engine.Bundles;

/// <summary>
/// CRC-32 with the reflected IEEE 802.3 polynomial (0xEDB88320), the checksum that guards bundle
/// tables and payloads.
/// </summary>
/// <remarks>Thread-safe: the only table is immutable once built.</remarks>
public static class Crc32
{
    private const uint Polynomial = 0xEDB88320u;

    // In the reflected representation the top bit is the coefficient of x^0.
    private const uint One = 0x8000_0000u;

    // x^(2^k) mod P for k = 0..63: enough for any byte length a span can have, times 8 bits.
    private static readonly uint[] s_powersOfTwo = BuildPowersOfTwo();

    /// <summary>Computes the CRC-32 of <paramref name="data"/>.</summary>
    /// <param name="data">The bytes to checksum; may be empty.</param>
    /// <returns>The checksum; 0 for empty input. "123456789" in ASCII gives 0xCBF43926.</returns>
    /// <remarks>Opening a bundle checksums every payload, so this is on the open's critical path: the runtime's
    /// implementation folds 64 bytes per step with carry-less multiplication where the processor has it.</remarks>
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>Continues a CRC-32 computed over earlier bytes with more bytes.</summary>
    /// <param name="crc">The checksum of the bytes before <paramref name="data"/> (0 to start).</param>
    /// <param name="data">The next bytes.</param>
    /// <returns>The checksum of the earlier bytes followed by <paramref name="data"/>.</returns>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        // CRC is linear: the checksum of A then B is crc(A) shifted through |B| zero bytes (a multiplication by
        // x^(8|B|) mod P) added to crc(B). Costs one fast checksum and a few dozen multiplications, whatever |B|.
        uint tail = Compute(data);
        return crc == 0 ? tail : Multiply(crc, PowerOfX(8L * data.Length)) ^ tail;
    }

    // a * b mod P, both reflected.
    private static uint Multiply(uint a, uint b)
    {
        uint product = 0;
        for (int i = 0; i < 32 && a != 0; i++)
        {
            if ((a & One) != 0)
            {
                product ^= b;
            }

            a <<= 1;
            b = (b & 1) != 0 ? (b >> 1) ^ Polynomial : b >> 1;
        }

        return product;
    }

    // x^n mod P by squaring: one multiplication per set bit of n.
    private static uint PowerOfX(long n)
    {
        uint result = One;
        for (int k = 0; n != 0; k++, n >>= 1)
        {
            if ((n & 1) != 0)
            {
                result = Multiply(result, s_powersOfTwo[k]);
            }
        }

        return result;
    }

    private static uint[] BuildPowersOfTwo()
    {
        var powers = new uint[64];
        powers[0] = One >> 1;
        for (int k = 1; k < powers.Length; k++)
        {
            powers[k] = Multiply(powers[k - 1], powers[k - 1]);
        }

        return powers;
    }
}
