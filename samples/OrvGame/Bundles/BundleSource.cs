namespace OrvGame.Bundles;

/// <summary>Where a loaded bundle was read from, as the game sees it.</summary>
internal enum BundleSource
{
    /// <summary>A device copy that was already there at start.</summary>
    Device,

    /// <summary>The application package's copy.</summary>
    Package,

    /// <summary>Downloaded from the server in this run (then read as a device copy).</summary>
    Server,

    /// <summary>Read straight from the server by the package after a failed or missing download.</summary>
    ServerDirect,
}
