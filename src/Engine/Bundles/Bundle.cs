using Orv.Engine.Objects;

namespace Orv.Engine.Bundles;

/// <summary>An open bundle (placeholder until the bundle facility lands).</summary>
public sealed class Bundle : EngineObject
{
}
