using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Orv.ContentBuild.Build;
using Orv.ContentFormats.Layout;
using Orv.ContentFormats.Records;
using OrvGame.Tests.Support;

namespace OrvGame.Tests.Autoplay;

/// <summary>
/// Autoplay runs of the real game, shared by the tests that check them. Three share one fresh device folder: the
/// first finds the server-only bundles missing and downloads them (its server refuses the first two bundle
/// requests, so the retries run too); the second finds them on the device, and a truncated catalogue there too; the
/// third finds one device copy corrupted, re-logs in half-way through its tour and takes its screenshot in the zone
/// of that copy. A fourth, on a device that holds every desert bundle but its textures, has a server that refuses
/// every bundle request. A fifth, on a copy of the first device without the snowfield's textures, has a server
/// that answers the address of those textures with the bytes of the desert's, a bundle the device holds intact.
/// </summary>
public sealed class AutoplayRunsFixture : GameRunsFixture
{
    /// <summary>The device copy the third run finds corrupted.</summary>
    internal const string CorruptedBundle = "desert_tex";

    /// <summary>The zone of the third run's screenshot: ready late, since its copy must be downloaded again.</summary>
    internal const string ScreenshotZone = "desert";

    internal GameRun? First { get; private set; }

    internal GameRun? Second { get; private set; }

    internal GameRun? Third { get; private set; }

    internal GameRun? Failing { get; private set; }

    internal GameRun? WrongBytes { get; private set; }

    /// <summary>The bundle whose server address answers with <see cref="IntactBundle"/>'s bytes in the fifth run.</summary>
    internal const string WrongBundle = "snowfield_tex";

    internal const string IntactBundle = "desert_tex";

    internal Dictionary<string, string>? DeviceRecordsAfterSecond { get; private set; }

    internal bool DeviceCatalogueAfterSecond { get; private set; }

    internal string Screenshot => Sub("first.png");

    internal string ZoneScreenshot => Sub("third.png");

    internal string DeviceDir => Sub("device");

    internal int ServerOnlyBundleCount => Build!.Bundles.Count(b => b.ServerOnly);

    public override async Task InitializeAsync()
    {
        if (!Display.Available)
        {
            return;
        }

        string buildDir = BuildContent();
        string[] common = ["--autoplay", "--build-dir", buildDir, "--inspector", "--timeout", "120"];
        First = await StartGameAsync([.. common, "--device-dir", DeviceDir, "--screenshot", Screenshot, "--server-fail-first", "2"]);

        byte[] catalogue = File.ReadAllBytes(Build.Layout.PackageCataloguePath);
        string deviceCatalogue = Path.Combine(DeviceDir, Build.Layout.CatalogueName);
        File.WriteAllBytes(deviceCatalogue, catalogue.AsSpan(0, catalogue.Length / 2).ToArray());
        Second = await StartGameAsync([.. common, "--device-dir", DeviceDir]);
        DeviceRecordsAfterSecond = RecordTableFile.Read(Path.Combine(DeviceDir, "device_records.txt"));
        DeviceCatalogueAfterSecond = File.Exists(deviceCatalogue);

        string wrongDevice = Sub("device-wrong");
        CopyTree(DeviceDir, wrongDevice);
        File.Delete(Path.Combine(wrongDevice, "Bundles", LayoutNames.BundleDir(WrongBundle), WrongBundle));
        string wrongBuild = Sub("build-wrong");
        CopyTree(buildDir, wrongBuild);
        var wrongLayout = new ContentLayout(wrongBuild, Build.Layout.CatalogueName);
        File.Copy(wrongLayout.ServerCopyPath(IntactBundle, Ver(IntactBundle)), wrongLayout.ServerCopyPath(WrongBundle, Ver(WrongBundle)), overwrite: true);

        string corrupt = Path.Combine(DeviceDir, "Bundles", LayoutNames.BundleDir(CorruptedBundle), CorruptedBundle);
        if (File.Exists(corrupt))
        {
            byte[] bytes = File.ReadAllBytes(corrupt);
            bytes[bytes.Length / 2] ^= 0xFF;
            File.WriteAllBytes(corrupt, bytes);
        }

        Third = await StartGameAsync(
            [.. common, "--device-dir", DeviceDir, "--relogin-after", "forest", "--language", "fr", "--screenshot", ZoneScreenshot, "--screenshot-zone", ScreenshotZone]);

        string failingDevice = Sub("device-failing");
        SeedDevice(failingDevice, "desert_zone", "desert_text");
        Failing = await StartGameAsync([.. common, "--device-dir", failingDevice, "--server-fail-first", "1000"]);

        // The device's record of the removed copy is dropped at start, since its file is gone.
        WrongBytes = await StartGameAsync(["--autoplay", "--build-dir", wrongBuild, "--timeout", "120", "--device-dir", wrongDevice]);
    }

    private int Ver(string bundle) => Build!.Bundles.Single(b => b.Name == bundle).Ver;

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // Device copies as a finished download leaves them: the file at its device location, then its record.
    private void SeedDevice(string deviceDir, params string[] bundles)
    {
        var records = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string name in bundles)
        {
            BundleResult bundle = Build!.Bundles.Single(b => b.Name == name);
            string target = Path.Combine(deviceDir, "Bundles", LayoutNames.BundleDir(name), name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Build.Layout.ServerCopyPath(name, bundle.Ver), target);
            records[name] = bundle.Md5;
        }

        RecordTableFile.WriteAtomic(Path.Combine(deviceDir, "device_records.txt"), records);
    }
}
