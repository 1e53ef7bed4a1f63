namespace Orv.ContentBuild.Build;

/// <summary>Receives the build's progress; the command line draws bars from it, the game logs it.</summary>
public interface IBuildReporter
{
    void Started(int bundleCount);

    void BundleDone(BundleResult bundle);

    void BundleFailed(string bundleName, ContentBuildException error);

    void Step(string message);
}
