using System;
using System.Collections.Generic;
using System.IO;

namespace OrvAsset.Tests.Fixtures;

/// <summary>A scheduler whose factory makes <see cref="TestLoader"/>s reading the bundle files of one directory, each
/// following the <see cref="ReadPlan"/> set for its bundle name.</summary>
public sealed class TestScheduler : AssetsSystem
{
    public TestScheduler(string bundleDirectory)
    {
        BundleDirectory = bundleDirectory;
    }

    public string BundleDirectory { get; }

    /// <summary>The plan of every bundle without one of its own.</summary>
    public ReadPlan DefaultPlan { get; set; } = ReadPlan.OpenAfter(1);

    /// <summary>Plans by bundle name as the catalogue writes it.</summary>
    public Dictionary<string, ReadPlan> Plans { get; } = new(StringComparer.Ordinal);

    /// <summary>The bundle names of the reads handed out, in hand-out order.</summary>
    public List<string> ReadOrder { get; } = new();

    /// <summary>Every loader the factory made, in creation order.</summary>
    public List<TestLoader> Loaders { get; } = new();

    internal List<TestLoader> Pending { get; } = new();

    public ReadPlan PlanFor(string bundleName) => Plans.TryGetValue(bundleName, out ReadPlan plan) ? plan : DefaultPlan;

    public string PathOf(string bundleName) => Path.Combine(BundleDirectory, bundleName);

    /// <summary>The latest loader made for <paramref name="bundleName"/>.</summary>
    public TestLoader LoaderOf(string bundleName) =>
        Loaders.FindLast(l => l.bundleName == bundleName) ?? throw new InvalidOperationException($"no loader was made for {bundleName}");

    /// <summary>Advances every pending read by one frame (reads end in hand-out order).</summary>
    public void TickReads()
    {
        TestLoader[] pending = Pending.ToArray();
        foreach (TestLoader loader in pending)
        {
            loader.Tick();
        }
    }

    protected override AssetBundleLoader CreateLoader()
    {
        var loader = new TestLoader(this);
        Loaders.Add(loader);
        return loader;
    }
}
