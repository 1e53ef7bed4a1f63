/*
 * Prints one line per finished bundle with a running position, so Started must come first to set
 * the total. Failures advance the same counter as successes: after two built and one failed out of
 * five, the next line begins with [4/5].
 */
using System;
using Orv.ContentBuild.Build;

namespace Orv.ContentBuild;

/// <summary>Reports the build as plain lines, for logs and terminals without cursor control.</summary>
public sealed class ConsoleBuildReporter : IBuildReporter
{
    private int _count;
    private int _done;

    public void Started(int bundleCount) => _count = bundleCount;

    public void BundleDone(BundleResult bundle) =>
        Console.WriteLine($"[{++_done}/{_count}] {(bundle.Rebuilt ? "built" : "kept ")} {bundle.Name} ver {bundle.Ver} md5 {bundle.Md5} ({bundle.Size} bytes{(bundle.ServerOnly ? ", server only" : string.Empty)})");

    public void BundleFailed(string bundleName, ContentBuildException error) =>
        Console.WriteLine($"[{++_done}/{_count}] failed {bundleName}: {error.Message}");

    public void Step(string message) => Console.WriteLine(message);
}
