using Orv.Engine.Objects;

namespace OrvAsset.Tests.Fixtures;

/// <summary>A plain engine object to stand as an owner of a loaded bundle.</summary>
public sealed class TestOwner : EngineObject
{
    public TestOwner(string name = "owner")
        : base(name)
    {
    }
}
