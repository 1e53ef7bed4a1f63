using System;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using System.Threading.Tasks;
using Orv.ContentBuild.Build;
using Orv.Tests.Shared;

namespace OrvGame.Tests.Support;

/// <summary>
/// What the fixtures that run the real game share: one temporary folder for the content build and everything the
/// runs leave (device folders, screenshots, server logs), removed with the fixture, and the time one run may take.
/// </summary>
public abstract class GameRunsFixture : IAsyncLifetime
{
    private static readonly TimeSpan s_runTimeout = TimeSpan.FromSeconds(150);
    private readonly TempDir _dir = new();

    internal BuildResult? Build { get; private set; }

    public abstract Task InitializeAsync();

    public Task DisposeAsync()
    {
        _dir.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>A path in the fixture's folder.</summary>
    private protected string Sub(string name) => _dir.Sub(name);

    /// <summary>Builds the repository's content into the fixture's folder, for every run to share.</summary>
    /// <returns>The build folder.</returns>
    [MemberNotNull(nameof(Build))]
    private protected string BuildContent()
    {
        string buildDir = _dir.Sub("build");
        Build = ContentBuilder.Build(new BuildOptions { ContentDir = Path.Combine(GameRun.RepoRoot(), "content"), OutputDir = buildDir });
        return buildDir;
    }

    private protected static Task<GameRun> StartGameAsync(string[] gameArgs) => GameRun.StartAsync(s_runTimeout, gameArgs);
}
