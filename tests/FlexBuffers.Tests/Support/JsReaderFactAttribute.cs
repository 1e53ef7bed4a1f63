using System;
using System.IO;

namespace Orv.FlexBuffers.Tests.Support;

/// <summary>
/// A test that needs the JavaScript reader (node on PATH and the js folder's npm packages): skipped with the reason
/// when they are missing, except under CI (CI=true), where it runs and fails on <see cref="Missing"/>.
/// </summary>
public sealed class JsReaderFactAttribute : FactAttribute
{
    public JsReaderFactAttribute()
    {
        if (Missing is { } missing && !InCi)
        {
            Skip = missing + " (under CI=true this is a failure)";
        }
    }

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string ModulesDirectory => Path.Combine(RepoPaths.JsDirectory, "node_modules", "flatbuffers");

    /// <summary>What the cross-check lacks here, or null when node and the npm packages are both present.</summary>
    public static string? Missing { get; } = FindMissing();

    private static string? FindMissing()
    {
        bool node = false;
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            node |= dir.Length > 0 && File.Exists(Path.Combine(dir, "node"));
        }

        if (!node)
        {
            return "the JavaScript cross-check needs Node.js: no node on PATH";
        }

        return Directory.Exists(ModulesDirectory) ? null : $"the JavaScript cross-check needs its npm packages: run npm ci in {RepoPaths.JsDirectory}";
    }
}
