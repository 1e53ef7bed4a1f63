namespace OrvAsset.Tests.Fixtures;

/// <summary>Tests that read or write the package's class-wide state (<c>AssetsSystem.settings</c>,
/// <c>AssetBundlePathResolver.instance</c>, the facade's statics) join this collection so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "OrvAsset static state";
}
