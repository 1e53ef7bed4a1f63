using System;
using System.Collections.Generic;
using Orv.Engine.Logging;
using Orv.Engine.Objects;
using Orv.Engine.Resources;
using Orv.Engine.Scene;
using Orv.Engine.Timing;
using Orv.Framework.Entities;
using Orv.Framework.Tasks;

namespace OrvAsset;

/// <summary>
/// The package's static facade: every call of the client comes in through it, and it holds all of the package's static
/// state: the one scheduler, the record tables, the settings record, the host scene object with its driver, the instance
/// ids and the pause flag.
/// </summary>
/// <remarks>
/// Start-up, in this order: <see cref="Clear"/>, <see cref="SetRecordFileDic"/>, <see cref="InitAssetLoadPath"/>, then
/// await <see cref="Initialize"/>. From then on the driver runs the scheduler every frame and the unused-bundle sweep
/// every 5 seconds. Everything runs on the engine's main thread, except the device record table, which carries its own
/// lock.
/// </remarks>
public static partial class OrvAssets
{
    /// <summary>The package's version; the package itself does not read it.</summary>
    public static Version version;

    /// <summary>For the client; the package reads the settings record's <see cref="OrvAssetSettings.enableLog"/> instead.</summary>
    public static bool enableLog;

    private static bool _isInitialize;
    private static SceneObject? _driver;

    /// <summary>For the client; the loaders read the settings record's <see cref="OrvAssetSettings.SYNC_LOAD_BUNDLE"/>.</summary>
    public static int SYNC_LOAD_BUNDLE;

    private static readonly AssetsSystem assetsSystem;

    /// <summary>For the client; the asset name rule reads the settings record's <see cref="OrvAssetSettings.LANG_NAME"/>.</summary>
    public static string LANG_NAME;

    private static Dictionary<string, string>? recordFileInAppDic;
    private static DeviceRecordTable? recordFileInSdDic;

    /// <summary>The settings record loaded by the latest core <see cref="Initialize"/>; null before it and after
    /// <see cref="Clear"/>.</summary>
    internal static OrvAssetSettings? settings;

    /// <summary>The framework scene entity to which <see cref="AssetBundleEvent"/> is addressed. Set by the client; the
    /// package only reads it. With none set, the event reaches nobody.</summary>
    public static Entity? root;

    /// <summary>The current instance: 1 at first, raised by each <see cref="ReLogin"/>.</summary>
    public static int instanceId;

    /// <summary>The instance made current by the latest core <see cref="Initialize"/>; 0 before the first.</summary>
    public static int curInstanceId;

    /// <summary>For the client; the package does not read it.</summary>
    public static bool testFlag;

    /// <summary>While set, <see cref="Update"/> does nothing: no requested loader starts and no read is handed out. The
    /// unused-bundle sweep goes on. Set by <see cref="ReLogin"/>, cleared by <see cref="Clear"/>, free for the client.</summary>
    public static bool isPause;

    private const string SHARE_PREFIX = "share_";

    private static readonly List<EngineStopwatch> watchPool;
    private static readonly Dictionary<string, EngineStopwatch> watchDic;

    private const string SettingsRecordName = "OrvAssetSettings";
    private const string HostObjectName = "[OrvAssets]";

    static OrvAssets()
    {
        version = new Version(0, 1, 0);
        enableLog = false;
        SYNC_LOAD_BUNDLE = 0;
        assetsSystem = new AssetsSystem();
        LANG_NAME = string.Empty;
        instanceId = 1;
        curInstanceId = 0;
        watchPool = new List<EngineStopwatch>();
        watchDic = new Dictionary<string, EngineStopwatch>(StringComparer.Ordinal);
    }

    /// <summary>True exactly when a core <see cref="Initialize"/> has made an instance current and a
    /// <see cref="ReLogin"/> has started a new one since. Loaders in their server wait then end without a bundle.</summary>
    public static bool isNewInstance => curInstanceId >= 1 && curInstanceId != instanceId;

    /// <summary>The one scheduler, for the package's tests and benchmarks.</summary>
    internal static AssetsSystem system => assetsSystem;

    /// <summary>Whether a core <see cref="Initialize"/> has run since the start or the latest <see cref="Clear"/>.</summary>
    internal static bool isInitialized => _isInitialize;

    /// <summary>The host scene object "[OrvAssets]" while the facade is initialised.</summary>
    internal static SceneObject? driverObject => _driver;

    /// <summary>
    /// Stores the client's two record tables by reference, replacing earlier ones; nothing is copied or examined.
    /// </summary>
    /// <param name="recordInAppDic">Bundle file name to md5 of the bundle files inside the application package; an empty
    /// table counts as holding every bundle. Read on the main thread only; the client does not change it afterwards.</param>
    /// <param name="recordInSdDic">The device record table, which the client goes on filling from its worker threads.</param>
    /// <remarks>Call before the first load: a loader that finds no tables fails with an error line.</remarks>
    public static void SetRecordFileDic(Dictionary<string, string>? recordInAppDic, DeviceRecordTable? recordInSdDic)
    {
        recordFileInAppDic = recordInAppDic;
        recordFileInSdDic = recordInSdDic;
    }

    /// <summary>Sets the three base locations of bundle files on the scheduler's path resolver, stored as given.</summary>
    /// <param name="serverPath">The root address of the bundle files on the server (<c>serverDirPath</c>).</param>
    /// <param name="packagePath">The bundle directory inside the application package (<c>packageDirPath</c>).</param>
    /// <param name="cachePath">The writable bundle directory on the device (<c>cacheDirPath</c>).</param>
    public static void InitAssetLoadPath(string? serverPath, string? packagePath, string? cachePath)
    {
        AssetBundlePathResolver resolver = assetsSystem.pathResolver;
        resolver.serverDirPath = serverPath;
        resolver.packageDirPath = packagePath;
        resolver.cacheDirPath = cachePath;
    }

    /// <summary>
    /// Starts the package and reads a catalogue. A core call (<paramref name="isCoreVersion"/>) on a facade that is not
    /// initialised makes the host scene object "[OrvAssets]" with its driver, loads the settings record
    /// "OrvAssetSettings" from the built-in resources, hands it to the scheduler and makes the current instance id the
    /// active one; a core call on an initialised facade only logs the warning "OrvAssets is initialized !" and yields
    /// true. Every other call then reads the catalogue (<see cref="AssetsSystem.LoadDepInfo"/>) and merges it into the
    /// same tables.
    /// </summary>
    /// <param name="versionPath">The catalogue shipped with the application.</param>
    /// <param name="sdVersionPath">The device copy of the catalogue; may be empty.</param>
    /// <param name="serverVersionPath">The catalogue's address on the server.</param>
    /// <param name="isCoreVersion">Whether this is the core start-up rather than a further catalogue.</param>
    /// <returns>True when the catalogue was read (or at once for a repeated core call); false when its download failed.
    /// Faulted when reading, parsing or storing the catalogue raised an error.</returns>
    /// <remarks>
    /// The facade counts as initialised from the moment a core call has begun, also when its catalogue load then yields
    /// false or faults; only <see cref="Clear"/> undoes that. When the built-in resources hold no record
    /// "OrvAssetSettings", an error line says so and a record with the code defaults is used, so that loading still
    /// works. The task is pooled: await it once.
    /// </remarks>
    public static async OrvTask<bool> Initialize(string? versionPath, string? sdVersionPath, string? serverVersionPath, bool isCoreVersion)
    {
        if (isCoreVersion)
        {
            if (_isInitialize)
            {
                EngineLog.Warning("OrvAssets is initialized !");
                return true;
            }

            _isInitialize = true;
            var host = new SceneObject(HostObjectName);
            _driver = host;
            host.AddComponent<OrvAssetsDriver>();
            SceneObject.KeepAcrossSceneLoads(host);
            settings = LoadSettings();
            assetsSystem.InitSetting(settings);
            curInstanceId = instanceId;
            CollectSubpackageAsset.InitSubpackageDic();
        }

        return await assetsSystem.LoadDepInfo(versionPath, sdVersionPath, serverVersionPath);
    }

    /// <summary>
    /// Tears the facade down for a new start: destroys the host scene object (ending the driver), releases the settings
    /// record, drops the requests not yet started and empties the catalogue tables (the reader stays), disposes every
    /// loaded bundle and forgets every loader, and clears <see cref="isPause"/>.
    /// </summary>
    /// <remarks>
    /// Instance ids, record tables, <see cref="root"/>, base locations and stopwatches stay. Requests dropped here before
    /// their read began complete with null. The facade is no longer initialised afterwards also when its host object had
    /// already been destroyed by someone else: otherwise a later core <see cref="Initialize"/> would find it initialised
    /// and make no new driver, and no load would ever run again.
    /// </remarks>
    public static void Clear()
    {
        if (EngineObject.Exists(_driver))
        {
            EngineObject.Destroy(_driver);
        }

        if (_driver is not null)
        {
            _driver = null;
            _isInitialize = false;
        }

        if (settings is not null)
        {
            BuiltinResources.UnloadAsset(settings);
            settings = null;
        }

        assetsSystem.Clear();
        assetsSystem.ReleaseAll();
        isPause = false;
    }

    /// <summary>Starts a new instance for a new login: sets <see cref="isPause"/> and raises <see cref="instanceId"/> by 1.
    /// Loaders in their server wait then end without a bundle, their requests completing with null.</summary>
    public static void ReLogin()
    {
        isPause = true;
        instanceId++;
    }

    /// <summary>The per-frame update, called by the driver: runs the scheduler unless <see cref="isPause"/> is set.</summary>
    internal static void Update()
    {
        if (!isPause)
        {
            assetsSystem.Update();
        }
    }

    /// <summary>The periodic sweep, called by the driver's timer every 5 seconds, paused or not.</summary>
    internal static void CheckUnusedBundle() => assetsSystem.UnloadUnusedBundle(false);

    /// <summary>Disposes unused bundles now: at most <see cref="AssetsSystem.MAX_UNLOAD"/> per call, nothing while a load
    /// batch is open unless <paramref name="force"/> is set.</summary>
    /// <param name="force">Skips the first test for an open load batch.</param>
    public static void UnloadUnusedBundle(bool force) => assetsSystem.UnloadUnusedBundle(force);

    private static OrvAssetSettings LoadSettings()
    {
        OrvAssetSettings? record = BuiltinResources.Load<OrvAssetSettings>(SettingsRecordName);
        if (record is null)
        {
            // A build without the record must still load bundles; the catalogue lookups need a record to read.
            EngineLog.Error("settings record \"OrvAssetSettings\" not found among the built-in resources; the code defaults are used");
            return new OrvAssetSettings();
        }

        return record;
    }
}
