/*
 * Shows build events in a Spectre.Console progress display whose context the caller supplies.
 * Started creates the bundle bar that BundleDone and BundleFailed advance, so it has to come
 * first; until then they leave the bar alone.
 */
using System;
using Orv.ContentBuild.Build;
using Spectre.Console;

namespace Orv.ContentBuild;

/// <summary>Draws the build as progress bars: one for the bundles, one line per finished step.</summary>
internal sealed class ProgressBuildReporter : IBuildReporter
{
    private readonly ProgressContext _context;
    private ProgressTask? _bundles;

    public ProgressBuildReporter(ProgressContext context)
    {
        _context = context;
    }

    /// <summary>
    /// The maximum is at least 1, so a build without bundles does not get a bar of length zero.
    /// </summary>
    public void Started(int bundleCount) =>
        _bundles = _context.AddTask("bundles", maxValue: Math.Max(1, bundleCount));

    public void BundleDone(BundleResult bundle)
    {
        _bundles?.Increment(1);
        if (_bundles is not null)
        {
            _bundles.Description = $"{(bundle.Rebuilt ? "built" : "kept")} {Markup.Escape(bundle.Name)}";
        }
    }

    public void BundleFailed(string bundleName, ContentBuildException error)
    {
        // Failures advance the bar too, so it can still reach its end.
        _bundles?.Increment(1);
        AnsiConsole.MarkupLine($"[red]failed[/] {Markup.Escape(bundleName)}: {Markup.Escape(error.Message)}");
    }

    public void Step(string message)
    {
        ProgressTask task = _context.AddTask(Markup.Escape(message), maxValue: 1);
        task.Increment(1);
    }
}
