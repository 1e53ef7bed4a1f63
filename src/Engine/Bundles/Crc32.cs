using System;

namespace Orv.Engine.Bundles;

/// <summary>
/// CRC-32 with the reflected IEEE 802.3 polynomial (0xEDB88320), the checksum that guards bundle
/// tables and payloads.
/// </summary>
/// <remarks>Thread-safe: the lookup table is immutable once built.</remarks>
public static class Crc32
{
    private const uint Polynomial = 0xEDB88320u;

    private static readonly uint[] s_table = BuildTable();

    /// <summary>Computes the CRC-32 of <paramref name="data"/>.</summary>
    /// <param name="data">The bytes to checksum; may be empty.</param>
    /// <returns>The checksum; 0 for empty input. "123456789" in ASCII gives 0xCBF43926.</returns>
    public static uint Compute(ReadOnlySpan<byte> data) => Append(0, data);

    /// <summary>Continues a CRC-32 computed over earlier bytes with more bytes.</summary>
    /// <param name="crc">The checksum of the bytes before <paramref name="data"/> (0 to start).</param>
    /// <param name="data">The next bytes.</param>
    /// <returns>The checksum of the earlier bytes followed by <paramref name="data"/>.</returns>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        uint[] table = s_table;
        uint c = ~crc;
        for (int i = 0; i < data.Length; i++)
        {
            c = table[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        }

        return ~c;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? Polynomial ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
