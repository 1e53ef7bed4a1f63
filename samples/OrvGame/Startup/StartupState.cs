namespace OrvGame.Startup;

internal enum StartupState
{
    /// <summary>The package start-up or the world's first loads are under way.</summary>
    Starting,

    /// <summary>The world and the hero are in the scene.</summary>
    Ready,

    /// <summary>The start-up ended without a world; <see cref="StartupFlow.Failure"/> says why.</summary>
    Failed,
}
