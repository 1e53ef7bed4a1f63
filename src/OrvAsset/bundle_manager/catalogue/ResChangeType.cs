namespace OrvAsset;

/// <summary>The change kinds of an asset path in the catalogue: the values of <see cref="AssetData.changeType"/>.</summary>
/// <remarks>Only <see cref="MESH_PREFAB"/> is ever tested: such assets are looked up under "Assets/ResChange/".</remarks>
public sealed class ResChangeType
{
    /// <summary>No change.</summary>
    public static readonly int NONE;

    /// <summary>A changed mesh object.</summary>
    public static readonly int MESH_PREFAB;

    /// <summary>A changed user-interface object.</summary>
    public static readonly int UI_PREFAB;

    static ResChangeType()
    {
        NONE = 0;
        MESH_PREFAB = 1;
        UI_PREFAB = 2;
    }

    /// <summary>Creates an instance; the class holds nothing but its constants.</summary>
    public ResChangeType()
    {
    }
}
