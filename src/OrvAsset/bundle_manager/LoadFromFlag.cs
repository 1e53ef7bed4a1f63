namespace OrvAsset;

/// <summary>The source that a loader's latest read chose.</summary>
public enum LoadFromFlag
{
    /// <summary>No source chosen yet.</summary>
    None = 0,

    /// <summary>The device copy.</summary>
    FromCache = 1,

    /// <summary>The copy inside the application package.</summary>
    FromPackage = 2,

    /// <summary>The server.</summary>
    FromServer = 3,
}
