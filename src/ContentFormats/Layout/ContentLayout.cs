using System;
using System.Globalization;
using System.IO;
namespace Orv.ContentFormats.Layout;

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
/// The build writes this layout; the game reads the package and server folders through it.
/// </summary>
/// <remarks>Immutable; the paths are computed, nothing is read or made on disk.</remarks>
public sealed class ContentLayout
{
    /// <summary>The layout under <paramref name="outputDir"/>.</summary>
    /// <param name="outputDir">The build's output folder; made absolute.</param>
    /// <param name="catalogueName">The catalogue's file name.</param>
    /// <exception cref="ArgumentNullException"><paramref name="outputDir"/> is null.</exception>
    public ContentLayout(string outputDir, string catalogueName = LayoutNames.DefaultCatalogueName)
    {
        ArgumentNullException.ThrowIfNull(outputDir);
        OutputDir = Path.GetFullPath(outputDir);
        CatalogueName = catalogueName;
    }

    /// <summary>The build's output folder, absolute.</summary>
    public string OutputDir { get; }

    /// <summary>The catalogue's file name, the same in the package and on the server.</summary>
    public string CatalogueName { get; }

    /// <summary>Every bundle the build made, by name: the store of the incremental build.</summary>
    public string BundleStoreDir => Path.Combine(OutputDir, "bundles");

    /// <summary>The application package root (what the engine's package reader is rooted at).</summary>
    public string PackageDir => Path.Combine(OutputDir, "package");

    /// <summary>The bundle directory inside the package: the base of the package copies.</summary>
    public string PackageBundlesDir => Path.Combine(PackageDir, LayoutNames.PackageBundlesFolder);

    /// <summary>The catalogue shipped in the package.</summary>
    public string PackageCataloguePath => Path.Combine(PackageBundlesDir, CatalogueName);

    /// <summary>The package record table (see <c>RecordTableFile</c>).</summary>
    public string PackageRecordPath => Path.Combine(PackageBundlesDir, LayoutNames.PackageRecordFileName);

    /// <summary>The download server's root folder.</summary>
    public string ServerDir => Path.Combine(OutputDir, "server");

    /// <summary>The catalogue on the server.</summary>
    public string ServerCataloguePath => Path.Combine(ServerDir, CatalogueName);

    /// <summary>What the last build made, for incremental builds.</summary>
    public string StateFile => Path.Combine(OutputDir, "content-state.txt");

    /// <summary>A bundle's file in the store.</summary>
    /// <param name="bundleName">The bundle name.</param>
    /// <returns>The path.</returns>
    public string StorePath(string bundleName) => Path.Combine(BundleStoreDir, bundleName);

    /// <summary>A bundle's package copy: the package's bundle folder, the bundle directory, the name.</summary>
    /// <param name="bundleName">The bundle name.</param>
    /// <returns>The path.</returns>
    /// <exception cref="ArgumentException">The name is too short for a bundle directory.</exception>
    public string PackageCopyPath(string bundleName) =>
        Path.Combine(PackageBundlesDir, LayoutNames.BundleDir(bundleName), bundleName);

    /// <summary>A bundle's server copy: the server folder, the version, the bundle directory, the name.</summary>
    /// <param name="bundleName">The bundle name.</param>
    /// <param name="ver">The bundle's version number.</param>
    /// <returns>The path.</returns>
    /// <exception cref="ArgumentException">The name is too short for a bundle directory.</exception>
    public string ServerCopyPath(string bundleName, int ver) =>
        Path.Combine(ServerDir, ver.ToString(CultureInfo.InvariantCulture), LayoutNames.BundleDir(bundleName), bundleName);

    /// <summary>A loose patch file on the server.</summary>
    /// <param name="patchName">The patch's file name.</param>
    /// <returns>The path.</returns>
    public string ServerPatchPath(string patchName) => Path.Combine(ServerDir, LayoutNames.PatchFolder, patchName);
}
