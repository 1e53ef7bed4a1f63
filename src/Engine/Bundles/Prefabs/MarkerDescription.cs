using System.Collections.Generic;

namespace Orv.Engine.Bundles;

/// <summary>Stored form of a marker component: a tag plus key/value strings that game code reads (zone triggers, spawn points).</summary>
public sealed class MarkerDescription : ComponentDescription
{
    /// <summary>The marker's tag. Default empty.</summary>
    public string Tag { get; set; } = string.Empty;

    /// <summary>Key/value strings, written in this order; keys are unique (ordinal).</summary>
    public IList<KeyValuePair<string, string>> Values { get; } = new List<KeyValuePair<string, string>>();

    internal override PrefabComponentKind Kind => PrefabComponentKind.Marker;
}
