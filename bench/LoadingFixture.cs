using System;
using System.Collections.Generic;
using System.IO;
using Orv.Engine.Bundles;
using Orv.Engine.Files;
using Orv.Engine.Resources;

namespace OrvAsset.Benchmarks;

/// <summary>
/// Real bundle files on disk for the loading benchmarks: <see cref="Count"/> bundles of 64 KiB each in the device
/// layout (cache directory / bundle directory / name), a binary tree of dependencies (bundle i depends on 2i and 2i+1),
/// a catalogue listing them, and the device record table that vouches for every one.
/// </summary>
public sealed class LoadingFixture : IDisposable
{
    public const int Count = 1000;
    public const int BundleBytes = 64 * 1024;

    private LoadingFixture(string root)
    {
        Root = root;
        CacheDir = Path.Combine(root, "cache");
        CataloguePath = Path.Combine(CacheDir, "catalogue.bytes");
    }

    public string Root { get; }

    public string CacheDir { get; }

    public string CataloguePath { get; }

    public DeviceRecordTable DeviceRecords { get; } = new();

    public string[] AssetPaths { get; } = new string[Count];

    public string[] FilePaths { get; } = new string[Count];

    public static string NameOf(int id) => $"b{id:0000}";

    public static LoadingFixture Create()
    {
        var fixture = new LoadingFixture(Path.Combine(Path.GetTempPath(), "orvasset-loading-" + Guid.NewGuid().ToString("N")));
        fixture.Write();
        return fixture;
    }

    /// <summary>Points the facade at the fixture: record tables, base locations, and a settings record with the
    /// asynchronous device read.</summary>
    public void Install()
    {
        BuiltinResources.Register("OrvAssetSettings", "{\"SYNC_LOAD_BUNDLE\": 0}");
        ApplicationPackage.RootDirectory = null;
        OrvAssets.SetRecordFileDic(new Dictionary<string, string> { ["(none)"] = "-" }, DeviceRecords);
        OrvAssets.InitAssetLoadPath("http://127.0.0.1:9/bundles", Path.Combine(Root, "package"), CacheDir);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Write()
    {
        var random = new Random(5);
        var catalogue = new AssetBundleDataWriter();
        Span<int> depends = stackalloc int[2];
        char[] text = new char[BundleBytes];
        for (int id = 1; id <= Count; id++)
        {
            string name = NameOf(id);
            string md5 = "md5-" + name;
            int dependsCount = 0;
            for (int child = 2 * id; child <= Math.Min(2 * id + 1, Count); child++)
            {
                depends[dependsCount++] = child;
            }

            catalogue.AddBundle(id, name, md5, size: 0, ver: 1, sort: null, depends[..dependsCount]);

            for (int c = 0; c < text.Length; c++)
            {
                text[c] = (char)('a' + random.Next(26));
            }

            string asset = $"Assets/Res/{name}/data.txt";
            string path = Path.Combine(CacheDir, OrvAssets.GetBundleDir(name), name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            new BundleWriter(name).AddText(asset, new string(text)).WriteTo(path, compress: false);
            catalogue.AddAsset(asset, id, ResChangeType.NONE);
            AssetPaths[id - 1] = asset;
            FilePaths[id - 1] = path;
            DeviceRecords.Set(name, md5);
        }

        File.WriteAllBytes(CataloguePath, catalogue.ToBytes());
    }
}
