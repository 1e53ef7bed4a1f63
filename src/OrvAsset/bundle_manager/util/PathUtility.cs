using System;
using System.Buffers;
using System.Text;

namespace OrvAsset;

/// <summary>Joins the parts of bundle file locations with "/".</summary>
/// <remarks>
/// Parts are joined as they come: neither trimmed nor tested for a "/" at their ends, and a missing part is written as
/// empty text, so a base location that was never set makes the location begin with "/". File locations keep their
/// parts as text; only <see cref="CombineAddress"/>, for addresses, escapes them. Safe on any thread.
/// </remarks>
internal static class PathUtility
{
    // What a path segment of an address may hold as it is: the unreserved characters, the sub-delimiters, ":" and "@".
    // Everything else, "%" included, is written as the percent-escaped bytes of its UTF-8 form.
    private static readonly SearchValues<char> s_segmentChars =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~!$&'()*+,;=:@");

    /// <summary>"{0}/{1}/{2}" over the three parts.</summary>
    public static string Combine(string? path1, string? path2, string? path3) =>
        StringUtility.Format("{0}/{1}/{2}", path1, path2, path3);

    /// <summary>"{0}/{1}/{2}/{3}" over the four parts.</summary>
    public static string Combine(string? path1, string? path2, string? path3, string? path4) =>
        StringUtility.Format("{0}/{1}/{2}/{3}", path1, path2, path3, path4);

    /// <summary>"{0}/{1}/{2}/{3}" over a root address and three path segments, each segment percent-escaped where it
    /// holds a character that a path segment cannot carry as it is ("#", "?", "%", "/", spaces, non-ASCII ...); the root
    /// is used as given.</summary>
    public static string CombineAddress(string? root, string? segment2, string? segment3, string? segment4) =>
        Combine(root, EscapeSegment(segment2), EscapeSegment(segment3), EscapeSegment(segment4));

    /// <summary>The segment with every character a path segment cannot carry as it is percent-escaped; the same text
    /// when there is none, and empty text for a missing segment.</summary>
    public static string EscapeSegment(string? segment)
    {
        if (string.IsNullOrEmpty(segment))
        {
            return string.Empty;
        }

        int first = segment.AsSpan().IndexOfAnyExcept(s_segmentChars);
        if (first < 0)
        {
            return segment;
        }

        var escaped = new StringBuilder(segment.Length + 16);
        escaped.Append(segment, 0, first);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = first; i < segment.Length; i++)
        {
            char c = segment[i];
            if (s_segmentChars.Contains(c))
            {
                escaped.Append(c);
                continue;
            }

            // A surrogate pair is one character of the text; a lone surrogate becomes U+FFFD, as UTF-8 writes it.
            int units = char.IsHighSurrogate(c) && i + 1 < segment.Length && char.IsLowSurrogate(segment[i + 1]) ? 2 : 1;
            int written = Encoding.UTF8.GetBytes(segment.AsSpan(i, units), utf8);
            for (int b = 0; b < written; b++)
            {
                escaped.Append('%').Append(HexDigit(utf8[b] >> 4)).Append(HexDigit(utf8[b] & 0xF));
            }

            i += units - 1;
        }

        return escaped.ToString();
    }

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'A' + value - 10);
}
