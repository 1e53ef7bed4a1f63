namespace OrvAsset;

/// <summary>The load scheduler of the package.</summary>
public partial class AssetsSystem
{
    /// <summary>The settings record in use, shared by the whole package; null until the facade's first core start-up
    /// loads it. Every reader reaches the record through this field at the moment of use and keeps no copy of a value.</summary>
    /// <remarks>Main thread only.</remarks>
    public static OrvAssetSettings? settings;
}
