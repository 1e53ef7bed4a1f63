using System;
using System.Security.Cryptography;

namespace Orv.ContentFormats.Records;

/// <summary>The md5 form used in catalogues and record tables: 32 lower-case hexadecimal digits.</summary>
/// <remarks>Stateless and thread-safe.</remarks>
public static class Md5Text
{
    /// <summary>The md5 digest of <paramref name="bytes"/> in this form.</summary>
    /// <param name="bytes">The content.</param>
    /// <returns>32 lower-case hexadecimal digits.</returns>
    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Whether <paramref name="text"/> is a digest in this form.</summary>
    /// <param name="text">The text to test.</param>
    /// <returns>True for exactly 32 characters of 0-9 and a-f.</returns>
    public static bool IsMd5(ReadOnlySpan<char> text)
    {
        if (text.Length != 32)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }
}
