using System;
using System.IO;

namespace OrvGame.Tests.Support;

/// <summary>
/// How the game tests get a display: the one in DISPLAY, or a virtual one through xvfb-run. With
/// ORV_REQUIRE_DISPLAY=1 (set by CI) a missing display fails the tests instead of skipping them.
/// </summary>
internal static class Display
{
    public static bool Required => Environment.GetEnvironmentVariable("ORV_REQUIRE_DISPLAY") == "1";

    public static string? XvfbRun { get; } = Find("xvfb-run");

    public static bool HasOwnDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool Available => HasOwnDisplay || XvfbRun is not null;

    public static string? SkipReason => Available || Required ? null : "no display and no xvfb-run (set ORV_REQUIRE_DISPLAY=1 to make this a failure)";

    private static string? Find(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, tool);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
