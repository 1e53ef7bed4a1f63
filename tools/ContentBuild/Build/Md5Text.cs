using System;
using System.Security.Cryptography;

namespace Orv.ContentBuild.Build;

/// <summary>The md5 form used in catalogues and record tables: 32 lower-case hexadecimal digits.</summary>
public static class Md5Text
{
    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
