namespace Orv.ContentBuild.Build;

/// <summary>Inputs of one build.</summary>
public sealed class BuildOptions
{
    public required string ContentDir { get; init; }

    public required string OutputDir { get; init; }

    public string ManifestName { get; init; } = "manifest.txt";

    /// <summary>Ignore the previous build's state: every bundle is made again (versions still follow the md5).</summary>
    public bool Force { get; init; }
}
