namespace OrvGame.World;

internal enum ZoneState
{
    /// <summary>Not loaded and not requested.</summary>
    Idle,

    /// <summary>Its bundles are requested; the clone appears when they arrive.</summary>
    Requested,

    /// <summary>Its clone is in the scene.</summary>
    Live,

    /// <summary>Its bundles could not be loaded.</summary>
    Failed,
}
