using System.Collections.Generic;

namespace OrvAsset.Benchmarks;

/// <summary>A scheduler whose factory makes <see cref="SchedulerFixtureLoader"/>s and remembers them.</summary>
public sealed class SchedulerFixtureScheduler : AssetsSystem
{
    public List<SchedulerFixtureLoader> Loaders { get; } = new();

    /// <summary>The loaders handed a read, in hand-out order, until the benchmark takes them back.</summary>
    public List<SchedulerFixtureLoader> HandedOut { get; } = new();

    public string? OpenPath { get; set; }

    protected override AssetBundleLoader CreateLoader()
    {
        var loader = new SchedulerFixtureLoader { OpenPath = OpenPath };
        Loaders.Add(loader);
        return loader;
    }
}
