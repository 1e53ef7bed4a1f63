namespace OrvAsset;

/// <summary>The scheduler's progress callback, called after each loader report while set. A value is an ordered list of
/// callees, called in the order they were added.</summary>
/// <param name="progress">The progress record of the current batch.</param>
public delegate void LoadProgressHandler(AssetBundleLoadProgress progress);
