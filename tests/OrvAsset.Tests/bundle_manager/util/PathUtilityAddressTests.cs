/*
 * Checks PathUtility with fixed pairs of text and result, with whole addresses, and with random
 * text that must unescape back to itself. CombineAddress escapes the parts after the root and
 * leaves the root as it is, while Combine leaves its parts alone. The random test needs both of
 * its checks, because each catches mistakes that the other lets through.
 */
using System;
using System.Text;

namespace OrvAsset.Tests.bundle_manager.util;

/// <summary>Escaping the segments of a server address; file locations keep their parts as text.</summary>
public sealed class PathUtilityAddressTests
{
    /// <summary>
    /// The characters a path segment may hold unescaped. The percent sign is missing because it may
    /// only begin an escape; the random test accepts it separately.
    /// </summary>
    private const string SegmentChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~!$&'()*+,;=:@";

    /// <summary>
    /// Escapes are per UTF-8 byte: U+00E9 is C3 A9, so one character becomes two escapes. The
    /// percent sign in "ab%41" is escaped too, or it would be read back as "abA".
    /// </summary>
    [Theory]
    [InlineData("share_cd01", "share_cd01")]
    [InlineData("-3", "-3")]
    [InlineData("ab#frag", "ab%23frag")]
    [InlineData("ab?x=1", "ab%3Fx=1")]
    [InlineData("ab%41", "ab%2541")]
    [InlineData("a b", "a%20b")]
    [InlineData("a/b", "a%2Fb")]
    [InlineData("a\\b", "a%5Cb")]
    [InlineData("ab\u00e9", "ab%C3%A9")]
    [InlineData("ab\U0001F600", "ab%F0%9F%98%80")]
    [InlineData("a(1)+b", "a(1)+b")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void EscapeSegment_Text_EscapesWhatASegmentCannotCarry(string? segment, string expected)
    {
        Assert.Equal(expected, PathUtility.EscapeSegment(segment));
    }

    [Fact]
    public void EscapeSegment_LoneSurrogate_IsWrittenAsTheReplacementCharacter()
    {
        // Not a theory row: test data passes through UTF-8 on its way to the test, which would replace it already.
        Assert.Equal("ab%EF%BF%BDx", PathUtility.EscapeSegment("ab\uD800x"));
    }

    [Fact]
    public void EscapeSegment_NothingToEscape_ReturnsTheSameText()
    {
        string name = "share_cd01";

        // The same reference is required, not just equal text, so a name with nothing to escape
        // costs no new string.
        Assert.Same(name, PathUtility.EscapeSegment(name));
    }

    /// <summary>
    /// A separator is added even when the root ends in one, hence the double slash in the second
    /// row. Null parts count as empty, which leaves just the three separators.
    /// </summary>
    [Theory]
    [InlineData("http://h/b s", "7", "ab", "ab#1", "http://h/b s/7/ab/ab%231")]
    [InlineData("http://h/", "-3", "ab", "ab1", "http://h//-3/ab/ab1")]
    [InlineData(null, null, null, null, "///")]
    public void CombineAddress_Parts_EscapesTheSegmentsAndKeepsTheRoot(string? root, string? b, string? c, string? d, string expected)
    {
        Assert.Equal(expected, PathUtility.CombineAddress(root, b, c, d));
    }

    [Fact]
    public void Combine_FileLocation_KeepsAddressCharactersAsText()
    {
        Assert.Equal("C/ab/ab#frag%41", PathUtility.Combine("C", "ab", "ab#frag%41"));
    }

    [Fact]
    public void EscapeSegment_RandomText_UnescapesBackAndHoldsOnlySegmentCharacters()
    {
        // The seed differs between runs, so the failure messages carry it; setting it here repeats
        // the failing sequence.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        for (int round = 0; round < 2000; round++)
        {
            string text = RandomText(random);
            string escaped = PathUtility.EscapeSegment(text);

            foreach (char c in escaped)
            {
                Assert.True(c == '%' || SegmentChars.Contains(c, StringComparison.Ordinal), $"seed {seed}: \"{escaped}\" holds '{c}'");
            }

            // Text left unescaped by mistake could still pass this round trip; the loop above
            // catches that.
            Assert.True(Uri.UnescapeDataString(escaped) == text, $"seed {seed}: \"{text}\" escaped as \"{escaped}\" does not unescape back");
        }
    }

    // Valid text only (no lone surrogates): ASCII of every kind, Latin letters and characters outside the basic plane.
    private static string RandomText(Random random)
    {
        var text = new StringBuilder();
        // The upper bound is exclusive, so there are 0 to 11 pieces; a piece outside the basic
        // plane adds two chars.
        int length = random.Next(0, 12);
        for (int i = 0; i < length; i++)
        {
            switch (random.Next(4))
            {
                case 0:
                case 1:
                    text.Append((char)random.Next(0x20, 0x7F));
                    break;
                case 2:
                    // U+00A0 to U+07FF: two UTF-8 bytes each, and below the surrogate range.
                    text.Append((char)random.Next(0xA0, 0x800));
                    break;
                default:
                    text.Append(char.ConvertFromUtf32(random.Next(0x10000, 0x10FFFF)));
                    break;
            }
        }

        return text.ToString();
    }
}
