using Orv.Engine.Resources;

namespace OrvAsset;

/// <summary>
/// The package's settings record, stored with the application among the engine's built-in resources under the name
/// "OrvAssetSettings": the config path remap of catalogue lookups, the unload log switch, the device read mode, the
/// language folder of asset names, and the limits of the two downloads: the stall limit of the loader's own bundle
/// download and the size limit of the catalogue download.
/// </summary>
/// <remarks>
/// The engine makes the record through the constructor and then sets the values stored with the application; the
/// package only reads it, through <see cref="AssetsSystem.settings"/>, at the moment of use.
/// </remarks>
public sealed class OrvAssetSettings : SettingsRecord
{
    /// <summary>Part of the record's stored form; nothing in the package reads it.</summary>
    public bool IsUseModernPipeline;

    /// <summary>An asset key that contains this path is looked up as <see cref="configSceneName"/> (tested first).</summary>
    public string configScenePath = "Config/scene";

    /// <summary>The asset path looked up in place of a key that contains <see cref="configScenePath"/>.</summary>
    public string configSceneName = "config_scene";

    /// <summary>An asset key that contains this path is looked up as <see cref="configDistributeName"/> (tested third).</summary>
    public string configDistributePath = "Config/distributeStream";

    /// <summary>The asset path looked up in place of a key that contains <see cref="configDistributePath"/>.</summary>
    public string configDistributeName = "distribute";

    /// <summary>An asset key that contains this path is looked up as <see cref="configStoryName"/> (tested second).</summary>
    public string configStoryPath = "Config/story";

    /// <summary>The asset path looked up in place of a key that contains <see cref="configStoryPath"/>.</summary>
    public string configStoryName = "config_story";

    /// <summary>When set, every engine bundle that a loaded-bundle record closes is logged at info level.</summary>
    public bool enableLog;

    /// <summary>Non-zero selects the synchronous device read of a bundle; 0 the asynchronous read with up to 3 attempts.
    /// Only zero or non-zero matters.</summary>
    public int SYNC_LOAD_BUNDLE;

    /// <summary>The language folder of the asset name rule; absent or empty for none.</summary>
    public string? LANG_NAME;

    /// <summary>Seconds the loader's own download of a bundle may go without receiving a byte before it fails as a
    /// connection error; a download that keeps receiving is never cut. Zero or less counts as the default, 30.</summary>
    public int serverReadStallSeconds = DefaultServerReadStallSeconds;

    /// <summary>The most bytes a downloaded catalogue may have; a longer one fails the attempt as a data-processing
    /// error. Zero or less counts as the default, 256 MiB.</summary>
    public long catalogueMaxBytes = DefaultCatalogueMaxBytes;

    internal const int DefaultServerReadStallSeconds = 30;

    // A catalogue of 100,000 bundles and 400,000 asset paths is about 51 MB: the default leaves room for five of those
    // and still stops a server that never ends long before the heap suffers.
    internal const long DefaultCatalogueMaxBytes = 256L * 1024 * 1024;

    /// <summary>Creates the record with the code defaults: the six config strings as documented, both switches false,
    /// <see cref="SYNC_LOAD_BUNDLE"/> 0, no <see cref="LANG_NAME"/>, and the two download limits at their defaults.</summary>
    /// <remarks>The config strings are field initialisers, so they are set, in declaration order, before the base
    /// constructor runs.</remarks>
    public OrvAssetSettings()
    {
    }

    // The downloads are never left unbounded: a record without a usable value, or no record at all, gives the default.
    internal static int ServerReadStallSecondsOf(OrvAssetSettings? settings) =>
        settings is { serverReadStallSeconds: > 0 } ? settings.serverReadStallSeconds : DefaultServerReadStallSeconds;

    internal static long CatalogueMaxBytesOf(OrvAssetSettings? settings) =>
        settings is { catalogueMaxBytes: > 0 } ? settings.catalogueMaxBytes : DefaultCatalogueMaxBytes;
}
