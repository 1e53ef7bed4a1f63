namespace Orv.Engine.Bundles;

/// <summary>Stored form of a mesh renderer component.</summary>
public sealed class MeshRendererDescription : ComponentDescription
{
    /// <summary>The mesh drawn, or null for none.</summary>
    public AssetRef? Mesh { get; set; }

    /// <summary>The material it is drawn with, or null for none.</summary>
    public AssetRef? Material { get; set; }

    internal override PrefabComponentKind Kind => PrefabComponentKind.MeshRenderer;
}
