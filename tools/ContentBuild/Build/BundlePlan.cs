using System.Collections.Generic;
using Orv.ContentBuild.Manifest;
using Orv.Engine.Bundles;

namespace Orv.ContentBuild.Build;

/// <summary>A bundle ready to be made: its sources read, its prefabs parsed, its dependencies and input hash known.</summary>
internal sealed class BundlePlan
{
    public BundlePlan(BundleSpec spec)
    {
        Spec = spec;
    }

    public BundleSpec Spec { get; }

    /// <summary>Source bytes per asset (texture and prefab files).</summary>
    public Dictionary<AssetSpec, byte[]> Sources { get; } = new();

    /// <summary>Text per asset and language folder (null for an unlocalised text).</summary>
    public Dictionary<AssetSpec, List<(string? Language, string Text)>> Texts { get; } = new();

    public Dictionary<AssetSpec, PrefabDescription> Prefabs { get; } = new();

    /// <summary>Bundles this one references, in the order of their first reference.</summary>
    public List<string> Dependencies { get; } = new();

    public string InputHash { get; set; } = string.Empty;

    public int Id { get; set; }

    public string Sort { get; set; } = string.Empty;

    public List<int> DependencyIds { get; } = new();
}
