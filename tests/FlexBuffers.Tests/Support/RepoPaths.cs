/*
 * Derives the test data paths by climbing from the running binary's folder to the nearest one
 * holding the solution file; the shared data must sit in a sibling folder of that root.
 */
using System;
using System.IO;

namespace Orv.FlexBuffers.Tests.Support;

/// <summary>Finds the repository and the shared test data beside it, wherever the repository was cloned.</summary>
public static class RepoPaths
{
    /// <summary>
    /// The search runs once, on first use; if it fails, later reads rethrow the same exception.
    /// </summary>
    private static readonly Lazy<string> s_root = new(FindRoot);

    public static string RepoRoot => s_root.Value;

    public static string SharedFlexBuffers => Path.GetFullPath(Path.Combine(RepoRoot, "..", "shared", "flexbuffers"));

    public static string Vectors => Path.Combine(SharedFlexBuffers, "vectors");

    public static string JsDirectory => Path.Combine(RepoRoot, "tests", "FlexBuffers.Tests", "js");

    private static string FindRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "OrvAsset.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"no folder holding OrvAsset.sln above {AppContext.BaseDirectory}");
    }
}
