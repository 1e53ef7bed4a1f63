using System;
using System.Collections.Generic;
using Orv.Engine.Scene;

namespace Orv.Engine.Markers;

/// <summary>
/// Marks a scene object for game code: a tag plus key/value strings (a zone trigger with its zone
/// name, a spawn point with its kind). The engine gives the values no meaning.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class Marker : Component
{
    /// <summary>The marker's tag. Default empty.</summary>
    public string Tag = string.Empty;

    /// <summary>Key/value strings (keys compare ordinally). A clone gets its own copy.</summary>
    public Dictionary<string, string> Values = new(StringComparer.Ordinal);

    /// <summary>The value of a key, or null when the marker has none.</summary>
    /// <param name="key">The key.</param>
    /// <returns>The value or null.</returns>
    public string? GetValue(string key) => Values.TryGetValue(key, out string? value) ? value : null;

    /// <summary>Copies tag and values to a clone; the clone's dictionary is a new copy, so clones never share it.</summary>
    /// <param name="clone">The clone, a <see cref="Marker"/>.</param>
    protected override void CopyTo(Component clone)
    {
        var target = (Marker)clone;
        target.Tag = Tag;
        target.Values = new Dictionary<string, string>(Values, StringComparer.Ordinal);
    }
}
