/*
 * Checks the bounds and the byte order of the reads in FlexBytes, all against one buffer of ten
 * bytes. Each byte is its index plus one, so an expected value shows which bytes were read.
 */
namespace Orv.FlexBuffers.Tests;

public sealed class FlexBytesTests
{
    private static readonly byte[] s_ten = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    public static TheoryData<int, int> ReadsPastTheEnd()
    {
        var data = new TheoryData<int, int>();
        foreach (int width in new[] { 1, 2, 4, 8 })
        {
            // Starts at the first position where the last byte read falls outside: for width 4
            // that is 7, and the loop covers 7 to 10.
            for (int position = s_ten.Length - width + 1; position <= s_ten.Length; position++)
            {
                data.Add(width, position);
            }

            data.Add(width, -1);
            data.Add(width, int.MinValue);
            // Position plus width overflows to a negative number here, so a bounds check that adds
            // the two in plain int arithmetic would accept it.
            data.Add(width, int.MaxValue);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ReadsPastTheEnd))]
    public void UnalignedRead_NotInsideTheBuffer_ThrowsWithPosition(int width, int position)
    {
        FlexBufferException e = Assert.Throws<FlexBufferException>(() => FlexBytes.ReadUInt(s_ten, position, width));
        Assert.Equal(position, e.Position);
        Assert.Throws<FlexBufferException>(() => FlexBytes.ReadInt(s_ten, position, width));
        if (width >= 4)
        {
            Assert.Throws<FlexBufferException>(() => FlexBytes.ReadFloat(s_ten, position, width));
        }

        if (width == 1)
        {
            Assert.Throws<FlexBufferException>(() => FlexBytes.ReadByte(s_ten, position));
        }
    }

    /// <summary>
    /// Width 4 at position 6 covers the bytes 7, 8, 9, 10 and gives 0A090807, the last byte being
    /// the highest. The final row lies inside the buffer, at an odd position.
    /// </summary>
    [Theory]
    [InlineData(1, 9, 0x0AUL)]
    [InlineData(2, 8, 0x0A09UL)]
    [InlineData(4, 6, 0x0A090807UL)]
    [InlineData(8, 2, 0x0A09080706050403UL)]
    [InlineData(4, 1, 0x05040302UL)]
    public void UnalignedRead_EndingAtTheLastByte_ReadsLittleEndian(int width, int position, ulong expected)
    {
        Assert.Equal(expected, FlexBytes.ReadUInt(s_ten, position, width));
    }
}
