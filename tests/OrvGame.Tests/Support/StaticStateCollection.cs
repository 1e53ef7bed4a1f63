namespace OrvGame.Tests.Support;

/// <summary>Tests that touch process-wide state (the package's static facade, the console) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "static state";
}
