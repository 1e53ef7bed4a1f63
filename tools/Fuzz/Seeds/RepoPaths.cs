using System;
using System.IO;

namespace Orv.Fuzz.Seeds;

/// <summary>The repository root, found above the running program, and the shared test data beside it.</summary>
public static class RepoPaths
{
    private static readonly Lazy<string> s_root = new(FindRoot);

    public static string Root => s_root.Value;

    /// <summary>The shared FlexBuffers vectors: <c>../shared/flexbuffers</c> from the repository root.</summary>
    public static string SharedFlexBuffers => Path.GetFullPath(Path.Combine(Root, "..", "shared", "flexbuffers"));

    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "OrvAsset.sln")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new InvalidOperationException($"no folder holding OrvAsset.sln above {AppContext.BaseDirectory} or the current directory");
    }
}
