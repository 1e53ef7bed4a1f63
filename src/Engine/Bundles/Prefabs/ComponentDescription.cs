namespace Orv.Engine.Bundles;

/// <summary>
/// A component of a <see cref="PrefabNode"/>: one of the engine-defined component kinds that a
/// bundle can store (<see cref="SpriteRendererDescription"/>, <see cref="TextRendererDescription"/>,
/// <see cref="MeshRendererDescription"/>, <see cref="MarkerDescription"/>).
/// </summary>
public abstract class ComponentDescription
{
    // Only the kinds the format knows may derive, so every description can be written.
    private protected ComponentDescription()
    {
    }

    /// <summary>Whether the component starts enabled. Default true.</summary>
    public bool Enabled { get; set; } = true;

    internal abstract PrefabComponentKind Kind { get; }
}
