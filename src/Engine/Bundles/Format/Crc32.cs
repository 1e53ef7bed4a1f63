using System;
using System.Buffers.Binary;

namespace Orv.Engine.Bundles;

/// <summary>
/// CRC-32 with the reflected IEEE 802.3 polynomial (0xEDB88320), the checksum that guards bundle
/// tables and payloads.
/// </summary>
/// <remarks>Thread-safe: the lookup tables are immutable once built.</remarks>
public static class Crc32
{
    private const uint Polynomial = 0xEDB88320u;

    // Eight tables of 256 entries ("slicing by 8"): table k advances a byte through k further zero
    // bytes, so eight input bytes fold into the state with eight independent lookups per step
    // instead of a chain of eight dependent ones. Opening a bundle checksums every payload, so this
    // is most of the open's cost.
    private static readonly uint[] s_tables = BuildTables();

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
        ReadOnlySpan<uint> t = s_tables;
        uint c = ~crc;
        while (data.Length >= 8)
        {
            uint one = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ c;
            uint two = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(4));
            c = t[(7 * 256) + (int)(one & 0xFF)]
                ^ t[(6 * 256) + (int)((one >> 8) & 0xFF)]
                ^ t[(5 * 256) + (int)((one >> 16) & 0xFF)]
                ^ t[(4 * 256) + (int)(one >> 24)]
                ^ t[(3 * 256) + (int)(two & 0xFF)]
                ^ t[(2 * 256) + (int)((two >> 8) & 0xFF)]
                ^ t[256 + (int)((two >> 16) & 0xFF)]
                ^ t[(int)(two >> 24)];
            data = data.Slice(8);
        }

        for (int i = 0; i < data.Length; i++)
        {
            c = t[(int)((c ^ data[i]) & 0xFF)] ^ (c >> 8);
        }

        return ~c;
    }

    private static uint[] BuildTables()
    {
        var tables = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? Polynomial ^ (c >> 1) : c >> 1;
            }

            tables[n] = c;
        }

        for (int k = 1; k < 8; k++)
        {
            for (int n = 0; n < 256; n++)
            {
                uint previous = tables[((k - 1) * 256) + n];
                tables[(k * 256) + n] = (previous >> 8) ^ tables[(int)(previous & 0xFF)];
            }
        }

        return tables;
    }
}
