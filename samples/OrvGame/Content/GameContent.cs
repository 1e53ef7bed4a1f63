using System;
using System.IO;
using Orv.ContentBuild;
using Orv.ContentBuild.Build;

namespace OrvGame.Content;

/// <summary>Finds the content folder and makes sure its build output exists, building it when it is missing or stale.</summary>
internal static class GameContent
{
    /// <summary>The repository's content folder above the game's binaries, or null.</summary>
    public static string? FindContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "manifest.txt")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        return null;
    }

    /// <summary>
    /// Runs the incremental content build: when nothing changed it only compares hashes, so it is cheap enough to do
    /// at every start and keeps the served content in step with the source.
    /// </summary>
    /// <exception cref="ContentBuildException">The content is broken.</exception>
    public static BuildResult Build(string contentDir, string buildDir, Action<string> log)
    {
        BuildResult result = ContentBuilder.Build(new BuildOptions { ContentDir = contentDir, OutputDir = buildDir }, new LogReporter(log));
        if (!result.Succeeded)
        {
            throw result.Errors[0];
        }

        return result;
    }

    private sealed class LogReporter : IBuildReporter
    {
        private readonly Action<string> _log;
        private int _built;

        public LogReporter(Action<string> log)
        {
            _log = log;
        }

        public void Started(int bundleCount)
        {
        }

        public void BundleDone(BundleResult bundle)
        {
            if (bundle.Rebuilt)
            {
                _built++;
                _log($"content: built {bundle.Name} ver {bundle.Ver}");
            }
        }

        public void BundleFailed(string bundleName, ContentBuildException error) => _log($"content: {bundleName} failed: {error.Message}");

        public void Step(string message)
        {
            if (message == "catalogue" && _built > 0)
            {
                _log($"content: {_built} bundle(s) built");
            }
        }
    }
}
