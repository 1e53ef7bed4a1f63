namespace Orv.Engine.Tests.Bundles;

// Bundle tests share the process-wide bundle registry and engine loop, so they run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BundleCollection
{
    public const string Name = "Bundles";
}
