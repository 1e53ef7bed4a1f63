using System;
using System.Collections.Generic;
using System.IO;
using Orv.Engine.Files;
using Orv.Engine.Logging;
using Orv.Engine.Loop;
using Orv.Engine.Resources;
using Orv.Engine.Timing;
using Orv.Framework.Tasks;
using Orv.Tests.Shared;

namespace OrvAsset.Tests.Fixtures;

/// <summary>
/// The facade under test on a manual clock, with real files: a device cache directory, a package directory, an
/// application package root and a loopback server, the two record tables, the settings record among the built-in
/// resources, a catalogue builder and an in-memory log.
/// </summary>
/// <remarks>
/// The constructor resets the facade's static state (as <see cref="OrvAssets.Clear"/> and a fresh process would leave
/// it); <see cref="Dispose"/> ends every wait and read still running so that the request budget is whole for the next
/// test, then restores the class-wide state it changed.
/// </remarks>
public sealed class FacadeHarness : IDisposable
{
    public const float FrameSeconds = 1f / 60;

    /// <summary>Always in the package record table unless a test clears it: an empty table vouches for every bundle.</summary>
    public const string PackageSentinel = "(sentinel)";

    private readonly EngineScope _engine = new();
    private readonly OrvAssetSettings? _previousSettings;
    private readonly string? _previousPackageRoot;

    public FacadeHarness(string settingsJson = "{}")
    {
        CacheDir = _engine.Temp.Sub("cache");
        PackageDir = _engine.Temp.Sub("package");
        AppDir = _engine.Temp.Sub("app");
        Directory.CreateDirectory(CacheDir);
        Directory.CreateDirectory(PackageDir);
        Directory.CreateDirectory(AppDir);
        SdCataloguePath = Path.Combine(CacheDir, "catalogue.bytes");
        VersionPath = Path.Combine(Root, "shipped", "catalogue.bytes");

        _previousSettings = AssetsSystem.settings;
        _previousPackageRoot = ApplicationPackage.RootDirectory;
        ApplicationPackage.RootDirectory = AppDir;
        BuiltinResources.Register("OrvAssetSettings", settingsJson);

        Server = new LoopbackContentServer();
        ServerDir = Server.BaseUrl + "/bundles";
        ServerCatalogueUrl = Server.UrlOf("/catalogue.bytes");

        PackageRecords = new Dictionary<string, string>(StringComparer.Ordinal) { [PackageSentinel] = "-" };
        DeviceRecords = new DeviceRecordTable();
        ResetFacade();
        Assert.True(System.requestBudget == AssetsSystem.MAX_REQUEST, "an earlier test left request slots taken");
        OrvAssets.SetRecordFileDic(PackageRecords, DeviceRecords);
        OrvAssets.InitAssetLoadPath(ServerDir, PackageDir, CacheDir);
        Log.Clear();
    }

    public string Root => _engine.Directory;

    public string CacheDir { get; }

    public string PackageDir { get; }

    public string AppDir { get; }

    public string SdCataloguePath { get; }

    public string VersionPath { get; }

    public string ServerDir { get; }

    public string ServerCatalogueUrl { get; }

    public EngineLoop Loop => _engine.Loop;

    public ManualClock Clock => _engine.Clock;

    public LoopbackContentServer Server { get; }

    public MemoryLogSink Log => _engine.Log;

    public CatalogueBuilder Catalogue { get; } = new();

    public Dictionary<string, string> PackageRecords { get; }

    public DeviceRecordTable DeviceRecords { get; }

    public AssetsSystem System => OrvAssets.system;

    /// <summary>The default md5 of a bundle in this harness.</summary>
    public static string Md5Of(string name) => "md5-" + name;

    /// <summary>The first asset path of a bundle made by <see cref="Bundle"/> with default assets.</summary>
    public static string AssetOf(string name) => name + "/asset.txt";

    /// <summary>The bundle file bytes <see cref="Bundle"/> writes for <paramref name="name"/>.</summary>
    public static byte[] BundleBytes(string name, IEnumerable<string> assets) => TextBundle.Writer(name, assets).ToBytes();

    public string DevicePathOf(string name) => Path.Combine(CacheDir, OrvAssets.GetBundleDir(name), name);

    public string PackagePathOf(string name) => Path.Combine(PackageDir, OrvAssets.GetBundleDir(name), name);

    public string ServerPathOf(string name, int ver = 1) => $"/bundles/{ver}/{OrvAssets.GetBundleDir(name)}/{name}";

    /// <summary>
    /// Lists a bundle in the catalogue with one asset path per entry of <paramref name="assets"/> (by default
    /// <see cref="AssetOf"/>) and puts its file at <paramref name="place"/>, recording it there unless
    /// <paramref name="record"/> is false.
    /// </summary>
    public byte[] Bundle(int id, string name, Place place, long[]? deps = null, string[]? assets = null, string? md5 = null,
        int ver = 1, bool record = true)
    {
        assets ??= [AssetOf(name)];
        md5 ??= Md5Of(name);
        Catalogue.Bundle(id, name, md5: md5, ver: ver, deps: deps);
        foreach (string asset in assets)
        {
            Catalogue.Asset(asset, id);
        }

        byte[] bytes = BundleBytes(name, assets);
        switch (place)
        {
            case Place.Device:
                WriteFile(DevicePathOf(name), bytes);
                if (record)
                {
                    DeviceRecords.Set(name, md5);
                }

                break;
            case Place.Package:
                WriteFile(PackagePathOf(name), bytes);
                if (record)
                {
                    PackageRecords[name] = md5;
                }

                break;
            case Place.Server:
                Server.Serve(ServerPathOf(name, ver), bytes);
                break;
        }

        return bytes;
    }

    public static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Writes the catalogue as the device copy and runs a core (or further) <see cref="OrvAssets.Initialize"/>,
    /// which reads it within the call.</summary>
    public bool Start(bool core = true)
    {
        WriteFile(SdCataloguePath, Catalogue.Build());
        OrvTask<bool> task = OrvAssets.Initialize(VersionPath, SdCataloguePath, ServerCatalogueUrl, core);
        Assert.True(task.IsCompleted, "a catalogue read from the device completes within the call");
        return task.GetResult();
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="seconds"/> each.</summary>
    public void Frame(int count = 1, float seconds = FrameSeconds) => Loop.Step(count, seconds);

    /// <summary>Runs frames, waiting between them for work that worker threads post, until <paramref name="condition"/>
    /// holds; fails naming <paramref name="what"/> after 10 seconds.</summary>
    public void RunUntil(Func<bool> condition, string what) => Loop.RunUntilReal(condition, TimeSpan.FromSeconds(10), what);

    /// <summary>Observes a load task without blocking: its outcome is read from the probe.</summary>
    public static TaskProbe<T> Observe<T>(OrvTask<T> task) => TaskProbe<T>.Of(task);

    public TaskProbe<AssetBundleInfo?> Load(string path, int prority = 0, LoadAssetCompleteHandler? handler = null) =>
        Observe(OrvAssets.Load(path, prority, handler));

    public string[] Lines(LogLevel level) => _engine.Capture.Lines(level);

    public void Dispose()
    {
        // Loaders still in their server wait give up at their next poll once a new instance has begun.
        OrvAssets.curInstanceId = 1;
        OrvAssets.instanceId = 2;
        Frame(3);
        Server.Dispose();
        try
        {
            Loop.RunUntilReal(() => System.requestBudget == AssetsSystem.MAX_REQUEST, TimeSpan.FromSeconds(5), "reads to end");
        }
        catch (TimeoutException)
        {
            // Left for the next harness to find: its budget check fails loudly.
        }

        OrvAssets.Clear();
        _engine.Dispose();
        ResetFacade();
        OrvAssets.SetRecordFileDic(null, null);
        OrvAssets.InitAssetLoadPath(null, null, null);
        BuiltinResources.Unregister("OrvAssetSettings");
        ApplicationPackage.RootDirectory = _previousPackageRoot;
        AssetsSystem.settings = _previousSettings;
        AssetsSystem.s_catalogueTimeoutSeconds = 10;
    }

    private void ResetFacade()
    {
        OrvAssets.Clear();
        OrvAssets.isPause = false;
        OrvAssets.instanceId = 1;
        OrvAssets.curInstanceId = 0;
        OrvAssets.root = null;
        System.ForgetCatalogueReader();
    }
}
