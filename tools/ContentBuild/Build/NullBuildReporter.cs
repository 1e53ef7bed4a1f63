/*
 * Lets callers that want no progress output pass a reporter whose callbacks do nothing; it holds
 * no state, so one instance serves them all.
 */
namespace Orv.ContentBuild.Build;

/// <summary>A reporter that ignores everything.</summary>
public sealed class NullBuildReporter : IBuildReporter
{
    public static NullBuildReporter Instance { get; } = new();

    public void Started(int bundleCount)
    {
    }

    public void BundleDone(BundleResult bundle)
    {
    }

    public void BundleFailed(string bundleName, ContentBuildException error)
    {
    }

    public void Step(string message)
    {
    }
}
