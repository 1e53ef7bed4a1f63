namespace OrvGame.Autoplay;

/// <summary>What the host's frame loop noted about one run, for the summary.</summary>
internal sealed class RunRecord
{
    public FrameStats Stats { get; } = new();

    public int StartupFrames { get; set; }

    public double StartupLongestMs { get; set; }

    public bool TimedOut { get; set; }

    public bool ShotTaken { get; set; }

    /// <summary>Why the screenshot could not be written; null when it was, or was not due.</summary>
    public string? ShotProblem { get; set; }
}
