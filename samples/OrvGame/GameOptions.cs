namespace OrvGame;

/// <summary>What the command line asked for.</summary>
internal sealed class GameOptions
{
    /// <summary>Writable folder standing in for the phone's storage: downloaded bundles and the device record table.</summary>
    public required string DeviceDir { get; init; }

    /// <summary>Another content server's root address, or null to start the embedded one.</summary>
    public string? ServerUrl { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>With autoplay: re-login (as F5 does) when the tour leaves this zone.</summary>
    public string? ReloginAfterZone { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Take the screenshot while the tour stands in this zone instead of at the last frame.</summary>
    public string? ScreenshotZone { get; init; }

    /// <summary>The content build's output folder, which the game reads.</summary>
    public required string BuildDir { get; init; }

    public string Language { get; init; } = "en";

    /// <summary>Open with the inspector shown.</summary>
    public bool Inspector { get; init; }

    /// <summary>The embedded server refuses this many bundle requests before serving, to exercise the retries.</summary>
    public int ServerFailFirst { get; init; }

    /// <summary>Longest an automated run may take before it gives up and fails.</summary>
    public double TimeoutSeconds { get; init; } = 90;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;
}
