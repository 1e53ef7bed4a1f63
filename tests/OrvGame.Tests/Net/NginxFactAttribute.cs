using OrvGame.Tests.Support;

namespace OrvGame.Tests.Net;

/// <summary>
/// A test against nginx: skipped without nginx (and, for a test that runs the game, without a display), unless
/// CI requires them, where a missing one is a failure.
/// </summary>
public sealed class NginxFactAttribute : FactAttribute
{
    /// <summary>Whether the test runs the game and so needs a display too.</summary>
    public bool RunsGame { get; set; } = true;

    public override string? Skip
    {
        get => base.Skip ?? (RunsGame ? Display.SkipReason : null) ?? NginxServer.SkipReason;
        set => base.Skip = value;
    }
}
