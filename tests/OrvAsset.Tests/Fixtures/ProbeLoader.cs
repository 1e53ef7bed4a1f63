namespace OrvAsset.Tests.Fixtures;

/// <summary>A bare loader for testing the base: its dependency list is set by hand and its reports are public.</summary>
public sealed class ProbeLoader : AssetBundleLoader
{
    public ProbeLoader(AssetsSystem? scheduler = null, string? name = null)
    {
        assetSystem = scheduler!;
        bundleName = name;
    }

    public int StartCount { get; private set; }

    public void SetDependencies(params AssetBundleLoader[] dependencies) => depLoaders = dependencies;

    public void RefreshNow() => RefreshPrority();

    public void ReportComplete() => Complete();

    public void ReportError() => Error();

    public void BeginRead() => isLoading = true;

    public override void Start() => StartCount++;
}
