namespace OrvAsset;

/// <summary>Where a loader stands in its load.</summary>
internal enum LoadState
{
    /// <summary>Not loading: a new loader, or a device loader whose bundle was unloaded.</summary>
    State_None = 0,

    /// <summary>Started: the dependencies or the read are under way.</summary>
    State_Loading = 1,

    /// <summary>The load failed.</summary>
    State_Error = 2,

    /// <summary>The bundle is loaded and registered.</summary>
    State_Complete = 3,
}
