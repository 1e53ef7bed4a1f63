using Orv.Engine.Assets;
using Orv.Engine.Scene;

namespace Orv.Engine.Rendering;

/// <summary>Draws a mesh with a material at its scene object's transform.</summary>
/// <remarks>Main thread. The game's renderer reads these fields each frame.</remarks>
public sealed class MeshRenderer : Component
{
    /// <summary>The mesh drawn, or null.</summary>
    public Mesh? Mesh;

    /// <summary>The material it is drawn with, or null.</summary>
    public Material? Material;

    /// <summary>Copies the fields to a clone; mesh and material are shared, not copied.</summary>
    /// <param name="clone">The clone, a <see cref="MeshRenderer"/>.</param>
    protected override void CopyTo(Component clone)
    {
        var target = (MeshRenderer)clone;
        target.Mesh = Mesh;
        target.Material = Material;
    }
}
