/*
 * Checks Crc32 in two ways: against fixed reference values, and against the separate bit-by-bit
 * implementation in TestPng on seeded random data. The Append tests then require that a checksum
 * continued over a second part equals that of the whole.
 */
using System;
using System.Text;
using Orv.Engine.Bundles;
using Orv.Tests.Shared;

namespace Orv.Engine.Tests.Bundles;

public sealed class Crc32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Compute_KnownVectors_MatchReference(string text, uint expected)
    {
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void Compute_RandomData_MatchesIndependentBitwiseCrc()
    {
        var random = new Random(1234);
        // Lengths run 0, 7, 14 up to 294; as 7 is odd, they leave each possible remainder modulo
        // 8.
        for (int length = 0; length < 300; length += 7)
        {
            byte[] data = new byte[length];
            random.NextBytes(data);
            Assert.Equal(TestPng.BitwiseCrc32(data), Crc32.Compute(data));
        }
    }

    [Fact]
    public void Append_InTwoParts_EqualsWhole()
    {
        byte[] data = Encoding.ASCII.GetBytes("123456789");
        uint first = Crc32.Compute(data.AsSpan(0, 4));
        // The finished checksum of "1234" is the starting value for "56789".
        Assert.Equal(0xCBF43926u, Crc32.Append(first, data.AsSpan(4)));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(200, 1)]
    [InlineData(200, 64)]
    [InlineData(200, 199)]
    [InlineData(100_000, 33_333)]
    public void Append_AtAnySplit_EqualsWhole(int length, int split)
    {
        byte[] data = new byte[length];
        // Seeding from the row's own numbers gives the same bytes on each run.
        new Random(length + split).NextBytes(data);
        uint first = Crc32.Compute(data.AsSpan(0, split));
        Assert.Equal(TestPng.BitwiseCrc32(data), Crc32.Append(first, data.AsSpan(split)));
    }
}
