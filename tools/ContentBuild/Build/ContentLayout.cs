using System;
using System.Globalization;
using System.IO;
using Orv.ContentBuild.Manifest;

namespace Orv.ContentBuild.Build;

/// <summary>
/// Where a build puts its output, laid out as the asset package expects it:
/// <code>
/// bundles/&lt;name&gt;                          every bundle file the build made (its store for incremental builds)
/// package/Bundles/&lt;catalogue&gt;             the catalogue shipped in the application package
/// package/Bundles/package_records.txt     the package record table (bundle name to md5)
/// package/Bundles/&lt;dir&gt;/&lt;name&gt;          the package copies (bundles that are not server-only)
/// server/&lt;catalogue&gt;                      the catalogue on the download server
/// server/&lt;ver&gt;/&lt;dir&gt;/&lt;name&gt;             the server copy of every bundle, under its version
/// server/patches/&lt;name&gt;                  loose patch files
/// content-state.txt                       what the last build made, for incremental builds
/// </code>
/// </summary>
public sealed class ContentLayout
{
    public ContentLayout(string outputDir, string catalogueName = ContentNames.DefaultCatalogueName)
    {
        ArgumentNullException.ThrowIfNull(outputDir);
        OutputDir = Path.GetFullPath(outputDir);
        CatalogueName = catalogueName;
    }

    public string OutputDir { get; }

    public string CatalogueName { get; }

    public string BundleStoreDir => Path.Combine(OutputDir, "bundles");

    /// <summary>The application package root (what the engine's package reader is rooted at).</summary>
    public string PackageDir => Path.Combine(OutputDir, "package");

    /// <summary>The bundle directory inside the package: the base of the package copies.</summary>
    public string PackageBundlesDir => Path.Combine(PackageDir, ContentNames.PackageBundlesFolder);

    public string PackageCataloguePath => Path.Combine(PackageBundlesDir, CatalogueName);

    public string PackageRecordPath => Path.Combine(PackageBundlesDir, ContentNames.PackageRecordFileName);

    public string ServerDir => Path.Combine(OutputDir, "server");

    public string ServerCataloguePath => Path.Combine(ServerDir, CatalogueName);

    public string StateFile => Path.Combine(OutputDir, "content-state.txt");

    public string StorePath(string bundleName) => Path.Combine(BundleStoreDir, bundleName);

    public string PackageCopyPath(string bundleName) =>
        Path.Combine(PackageBundlesDir, ContentNames.BundleDir(bundleName), bundleName);

    public string ServerCopyPath(string bundleName, int ver) =>
        Path.Combine(ServerDir, ver.ToString(CultureInfo.InvariantCulture), ContentNames.BundleDir(bundleName), bundleName);

    public string ServerPatchPath(string patchName) => Path.Combine(ServerDir, ContentNames.PatchFolder, patchName);
}
