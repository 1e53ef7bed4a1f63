using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Orv.ContentFormats.Layout;
using Orv.Engine.Files;
using Orv.Engine.Logging;
using Orv.Engine.Resources;
using Orv.Framework.Entities;
using Orv.Framework.Tasks;
using OrvAsset;
using OrvGame.Net;
using OrvGame.Records;

namespace OrvGame.Startup;

/// <summary>
/// The client's start-up against the asset package, in the package's order: <c>Clear</c>, the record tables,
/// the three base locations, then <c>Initialize</c> with the catalogue locations. Run again after a re-login.
/// </summary>
internal sealed class GameSession
{
    public const string SettingsName = "OrvAssetSettings";

    private readonly ContentLayout _layout;
    private readonly Dictionary<string, string> _packageRecords;
    private readonly DeviceRecords _device;
    private readonly Entity _root;

    public GameSession(ContentLayout layout, Dictionary<string, string> packageRecords, DeviceRecords device, BundleDownloader downloader, string serverUrl)
    {
        _layout = layout;
        _packageRecords = packageRecords;
        _device = device;
        Downloader = downloader;
        ServerUrl = serverUrl.TrimEnd('/');
        _root = new Entity("client");
        _root.Subscribe<AssetBundleEvent>(downloader.OnBundleEvent);
    }

    public string ServerUrl { get; }

    public DeviceRecords Device => _device;

    public BundleDownloader Downloader { get; }

    /// <summary>Where a downloaded catalogue is kept on the device; it hides every other source while it exists.</summary>
    public string DeviceCataloguePath => _device.CataloguePath(_layout.CatalogueName);

    public int Starts { get; private set; }

    /// <summary>Catalogues the package fetched from the server (found no device, packed or plain copy) and read.</summary>
    public int CatalogueDownloads { get; private set; }

    /// <summary>Runs the start-up; true when the catalogue was read.</summary>
    public async OrvTask<bool> StartAsync(string language)
    {
        Starts++;

        // The settings record ships with the application; the language folder is chosen here.
        BuiltinResources.Register(SettingsName, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["LANG_NAME"] = language,
            ["enableLog"] = true,
            ["SYNC_LOAD_BUNDLE"] = 0,
        }));
        ApplicationPackage.RootDirectory = _layout.PackageDir;

        OrvAssets.Clear();
        OrvAssets.SetRecordFileDic(_packageRecords, _device.Table);
        OrvAssets.InitAssetLoadPath(ServerUrl, _layout.PackageBundlesDir, _device.BundlesDir);
        OrvAssets.root = _root;
        bool fromServer = !File.Exists(DeviceCataloguePath) && !File.Exists(_layout.PackageCataloguePath);
        bool ok = await OrvAssets.Initialize(
            _layout.PackageCataloguePath,
            DeviceCataloguePath,
            ServerUrl + "/" + _layout.CatalogueName,
            true);
        CatalogueDownloads += fromServer && ok ? 1 : 0;
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"start-up {Starts}: catalogue {(ok ? "read" : "missing")}, language {language}, server {ServerUrl}"));
        return ok;
    }
}
