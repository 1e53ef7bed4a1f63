namespace OrvAsset;

/// <summary>A loader's completion callback. A value is an ordered list of callees (null when empty), called in the
/// order they were added, each with the same argument.</summary>
/// <param name="info">The loaded bundle's record, or null when the load failed or was abandoned.</param>
public delegate void LoadAssetCompleteHandler(AssetBundleInfo? info);
