using System.Collections.Generic;
using System.IO;
using Orv.Engine.Logging;
using Orv.Framework.Entities;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Loading;

/// <summary>Bundle names from a downloaded catalogue that would leave their base location, names without a bundle
/// directory, and loads before the record tables are handed in: each loader fails with an error line and reads nothing.</summary>
public sealed class BundleNameSafetyTests
{
    private static readonly (string Name, string Reason)[] s_unusableNames =
    [
        ("../evil", " (the name would leave its base location)"),
        ("..evil", " (the name would leave its base location)"),
        ("share_..x", " (the name would leave its base location)"),
        ("ab/../../../x", " (the name would leave its base location)"),
        ("ab\\x", " (the name would leave its base location)"),
        ("/etc/passwd", " (the name would leave its base location)"),
        ("C:evil", " (the name would leave its base location)"),
        ("a", " (the name has no bundle directory)"),
        ("share_b", " (the name has no bundle directory)"),
    ];

    // Each name once with a device copy on record and once on neither copy, where a usable name would be announced
    // for the client to fetch: a refused name reads nothing and announces nothing either way.
    public static TheoryData<string, string, bool> UnusableNames()
    {
        var rows = new TheoryData<string, string, bool>();
        foreach ((string name, string reason) in s_unusableNames)
        {
            rows.Add(name, reason, true);
            rows.Add(name, reason, false);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(UnusableNames))]
    public void Load_UnusableBundleName_FailsWithAnErrorAndReadsNothing(string name, string reason, bool onDevice)
    {
        using var h = new FacadeHarness();
        h.PackageRecords.Clear();
        if (onDevice)
        {
            h.DeviceRecords.Set(name, "md5");
        }
        else
        {
            h.PackageRecords[name] = "another md5";
        }

        h.Catalogue.Bundle(1, name, md5: "md5", ver: 1).Asset("the/asset.txt", 1);

        // A readable bundle right outside the cache directory: what "../evil" would reach.
        FacadeHarness.WriteFile(Path.Combine(h.Root, "evil"), FacadeHarness.BundleBytes("evil", ["x"]));
        h.Start();
        var events = new List<AssetBundleEvent>();
        OrvAssets.root = new Entity("client");
        OrvAssets.root.Subscribe<AssetBundleEvent>(events.Add);

        TaskProbe<AssetBundleInfo?> load = h.Load("the/asset.txt");
        h.Frame();

        Assert.True(load.IsDone, "the refusal reports within the hand-out");
        Assert.Null(load.Result);
        Assert.Equal(["bundle load failed:" + name + reason], h.Lines(LogLevel.Error));
        Assert.Equal(["Cant load AB : " + name], h.Lines(LogLevel.Warning));
        Assert.Empty(events);
        Assert.Empty(Orv.Engine.Bundles.Bundle.OpenBundles);
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
    }

    [Fact]
    public void Load_BeforeSetRecordFileDic_FailsWithAnErrorNamingTheMissingCall()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();
        // With null tables hasRecordTables is false, so even a bundle present on the device is
        // refused, and no wait for a download begins.
        OrvAssets.SetRecordFileDic(null, null);

        TaskProbe<AssetBundleInfo?> load = h.Load("ab01/asset.txt");
        h.Frame();

        Assert.True(load.IsDone);
        Assert.Null(load.Result);
        Assert.Equal(
            ["bundle load failed:ab01 (no record tables: OrvAssets.SetRecordFileDic was not called)"],
            h.Lines(LogLevel.Error));
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
    }
}
