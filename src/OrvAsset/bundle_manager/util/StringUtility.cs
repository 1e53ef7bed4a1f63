using System;
using System.Globalization;
using System.Text;

namespace OrvAsset;

/// <summary>Text formatting through one reusable builder per thread.</summary>
/// <remarks>
/// The builder is thread-static, so worker threads of the client may format paths while the main thread does, without
/// a lock. Formatting uses the invariant culture: the texts built here are file locations and addresses, which must not
/// change with the device's language settings.
/// </remarks>
internal static class StringUtility
{
    private const int BuilderCapacity = 2048;

    [ThreadStatic]
    private static StringBuilder? t_builder;

    /// <summary>Applies the composite <paramref name="format"/> to two arguments; a null argument is written as empty text.</summary>
    public static string Format(string format, string? arg0, string? arg1)
    {
        StringBuilder builder = Builder();
        builder.AppendFormat(CultureInfo.InvariantCulture, format, arg0, arg1);
        return builder.ToString();
    }

    /// <summary>Applies the composite <paramref name="format"/> to three arguments; a null argument is written as empty text.</summary>
    public static string Format(string format, string? arg0, string? arg1, string? arg2)
    {
        StringBuilder builder = Builder();
        builder.AppendFormat(CultureInfo.InvariantCulture, format, arg0, arg1, arg2);
        return builder.ToString();
    }

    /// <summary>Applies the composite <paramref name="format"/> to four arguments; a null argument is written as empty text.</summary>
    public static string Format(string format, string? arg0, string? arg1, string? arg2, string? arg3)
    {
        StringBuilder builder = Builder();
        builder.AppendFormat(CultureInfo.InvariantCulture, format, arg0, arg1, arg2, arg3);
        return builder.ToString();
    }

    private static StringBuilder Builder()
    {
        StringBuilder builder = t_builder ??= new StringBuilder(BuilderCapacity);
        builder.Clear();
        return builder;
    }
}
