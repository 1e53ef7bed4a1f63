using Orv.Engine.Bundles;

namespace OrvAsset.Benchmarks;

/// <summary>A device loader whose read does no I/O: it opens <see cref="OpenPath"/> at once when one is set, and otherwise
/// starts reading and never ends, holding its request slot.</summary>
public sealed class SchedulerFixtureLoader : MobileAssetBundleLoader
{
    public string? OpenPath { get; set; }

    public override void LoadBundle()
    {
        isLoading = true;
        ((SchedulerFixtureScheduler)assetSystem).HandedOut.Add(this);
        if (OpenPath is not null)
        {
            _bundle = Bundle.LoadFromFile(OpenPath);
            Complete();
        }
    }
}
