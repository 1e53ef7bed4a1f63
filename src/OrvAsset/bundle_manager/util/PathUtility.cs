namespace OrvAsset;

/// <summary>Joins the parts of bundle file locations with "/".</summary>
/// <remarks>
/// Parts are joined as they come: neither trimmed nor tested for a "/" at their ends, and a missing part is written as
/// empty text, so a base location that was never set makes the location begin with "/". Safe on any thread.
/// </remarks>
internal static class PathUtility
{
    /// <summary>"{0}/{1}/{2}" over the three parts.</summary>
    public static string Combine(string? path1, string? path2, string? path3) =>
        StringUtility.Format("{0}/{1}/{2}", path1, path2, path3);

    /// <summary>"{0}/{1}/{2}/{3}" over the four parts.</summary>
    public static string Combine(string? path1, string? path2, string? path3, string? path4) =>
        StringUtility.Format("{0}/{1}/{2}/{3}", path1, path2, path3, path4);
}
