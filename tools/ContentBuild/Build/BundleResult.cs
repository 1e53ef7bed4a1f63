using System.Collections.Generic;

namespace Orv.ContentBuild.Build;

/// <summary>What the build made of one bundle.</summary>
public sealed class BundleResult
{
    public required string Name { get; init; }

    public required int Id { get; init; }

    public required string Md5 { get; init; }

    public required long Size { get; init; }

    public required int Ver { get; init; }

    public required string Sort { get; init; }

    public required bool ServerOnly { get; init; }

    /// <summary>False when the bundle's inputs were unchanged and the stored file was kept.</summary>
    public required bool Rebuilt { get; init; }

    public required IReadOnlyList<string> Dependencies { get; init; }

    public required IReadOnlyList<int> DependencyIds { get; init; }
}
