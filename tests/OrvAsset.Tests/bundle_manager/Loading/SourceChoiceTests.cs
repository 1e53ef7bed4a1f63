/*
 * Checks which copy of a bundle is opened, the device one or the package one, and what happens
 * when the open fails. Each test lays out files and record-table entries through a FacadeHarness,
 * calls Start, requests an asset, and reads the outcome from the returned probe. RunUntil pumps
 * frames until the probe is done, while tests about timing run exactly one Frame and look at once.
 * The verdict comes from the opened file's path, the loader's loadfromFlag, the log lines and the
 * request budget.
 */
using System.IO;
using System.Linq;
using Orv.Engine.Logging;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Loading;

/// <summary>The device loader's choice of source from the record tables, and its device and package reads of real files.</summary>
public sealed class SourceChoiceTests
{
    [Fact]
    public void Load_DeviceRecordHoldsTheCatalogueMd5_ReadsTheDeviceCopy()
    {
        // The device file and its record are both in place, so the read needs nothing from the
        // package.
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();

        TaskProbe<AssetBundleInfo?> load = h.Load(FacadeHarness.AssetOf("ab01"));
        h.RunUntil(() => load.IsDone, "the device read");

        Assert.Equal(Path.GetFullPath(h.DevicePathOf("ab01")), load.Result!.bundle!.FilePath);
        Assert.Equal(LoadFromFlag.FromCache, h.System.GetCachedLoader("ab01")!.loadfromFlag);
        // A device copy sits in a folder named by two letters of its bundle name, so "ab01" lands
        // in "ab".
        Assert.Equal(Path.Combine(h.CacheDir, "ab", "ab01"), h.DevicePathOf("ab01"));
        Assert.Empty(h.Lines(LogLevel.Error));
    }

    [Fact]
    public void Load_DeviceMd5DiffersOnlyInCase_ReadsThePackageCopy()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Package);
        // The device file is intact and readable, so only the md5 in its record can turn the
        // choice to the package. A comparison that ignored case would open this file instead.
        FacadeHarness.WriteFile(h.DevicePathOf("ab01"), FacadeHarness.BundleBytes("ab01", [FacadeHarness.AssetOf("ab01")]));
        h.DeviceRecords.Set("ab01", "MD5-AB01");
        h.Start();

        TaskProbe<AssetBundleInfo?> load = h.Load(FacadeHarness.AssetOf("ab01"));
        h.RunUntil(() => load.IsDone, "the package read");

        Assert.Equal(Path.GetFullPath(h.PackagePathOf("ab01")), load.Result!.bundle!.FilePath);
        Assert.Equal(LoadFromFlag.FromPackage, h.System.GetCachedLoader("ab01")!.loadfromFlag);
    }

    [Fact]
    public void Load_EmptyPackageTable_ReadsThePackageCopyOfABundleTheDeviceLacks()
    {
        // With record: false the file exists in the package but the package table stays empty, so
        // the read must go ahead without a package record to confirm it.
        using var h = new FacadeHarness();
        h.PackageRecords.Clear();
        h.Bundle(1, "cd01", Place.Package, record: false);
        h.Start();

        TaskProbe<AssetBundleInfo?> load = h.Load(FacadeHarness.AssetOf("cd01"));
        h.RunUntil(() => load.IsDone, "the package read");

        Assert.Equal(Path.GetFullPath(h.PackagePathOf("cd01")), load.Result!.bundle!.FilePath);
    }

    [Fact]
    public void Load_CatalogueRecordWithoutMd5_IsReadFromThePackageOnlyWhenThePackageTableIsEmpty()
    {
        using var h = new FacadeHarness();
        h.PackageRecords.Clear();
        h.Catalogue.Bundle(1, "ef01", ver: 1).Asset("ef01/asset.txt", 1);
        FacadeHarness.WriteFile(h.PackagePathOf("ef01"), FacadeHarness.BundleBytes("ef01", ["ef01/asset.txt"]));
        // A device record exists here too, but it must not win: the flag asserted below shows that
        // the package copy was read.
        h.DeviceRecords.Set("ef01", "");
        h.Start();

        TaskProbe<AssetBundleInfo?> load = h.Load("ef01/asset.txt");
        h.RunUntil(() => load.IsDone, "the package read");

        Assert.NotNull(load.Result);
        Assert.Equal(LoadFromFlag.FromPackage, h.System.GetCachedLoader("ef01")!.loadfromFlag);
    }

    /// <summary>
    /// Non-zero values switch device reads to synchronous, not only 1, which is why 2 and -1 are
    /// tried as well.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-1)]
    public void Load_SyncLoadBundleNonZero_ReadsTheDeviceCopyInsideTheHandOut(int syncLoad)
    {
        using var h = new FacadeHarness($"{{\"SYNC_LOAD_BUNDLE\": {syncLoad}}}");
        h.Bundle(1, "ab01", Place.Device);
        h.Start();

        TaskProbe<AssetBundleInfo?> load = h.Load(FacadeHarness.AssetOf("ab01"));
        // A single frame is the point of the test; RunUntil would also pass if the report came
        // some frames later.
        h.Frame();

        Assert.True(load.IsDone, "the synchronous read reports within the frame that hands it out");
        Assert.NotNull(load.Result);
        // The slot taken for the read is already back and the batch closed, so a synchronous read
        // leaves nothing pending after its frame.
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
        Assert.False(h.System.isCurrentLoading);
    }

    [Fact]
    public void Load_SyncLoadBundleZero_OpensTheDeviceCopyOffTheMainThread()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        h.Start();

        TaskProbe<AssetBundleInfo?> load = h.Load(FacadeHarness.AssetOf("ab01"));
        h.Frame();

        // After one frame the read has been handed out but not reported: one loader is incomplete
        // and it holds one slot, hence MAX_REQUEST - 1. The slot returns only with the completion
        // checked further down.
        Assert.False(load.IsDone);
        Assert.Equal(1, h.System.GetNoCompleteLoaderCount());
        Assert.Equal(AssetsSystem.MAX_REQUEST - 1, h.System.requestBudget);
        h.RunUntil(() => load.IsDone, "the asynchronous read");
        Assert.NotNull(load.Result);
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
    }

    [Fact]
    public void Load_DeviceCopyRecordedButMissing_TriesThreeTimesThenFails()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        // Only the file goes; the record still matches, so the loader keeps choosing the device
        // and runs into the missing file.
        File.Delete(h.DevicePathOf("ab01"));
        h.Start();
        // Starts as a non-null object so that the null check below proves the handler was really
        // called with null.
        AssetBundleInfo? handled = new();

        TaskProbe<AssetBundleInfo?> load = h.Load(FacadeHarness.AssetOf("ab01"), handler: i => handled = i);
        h.RunUntil(() => load.IsDone, "the failed device read");

        Assert.Null(load.Result);
        Assert.Null(handled);
        string full = Path.GetFullPath(h.DevicePathOf("ab01"));
        // One line per attempt, then one closing line for the bundle. The attempts all name the
        // device path, so a failed device read does not fall back to the package.
        Assert.Equal(
            [
                $"Failed to open bundle: {full}: no such file",
                $"Failed to open bundle: {full}: no such file",
                $"Failed to open bundle: {full}: no such file",
                "bundle load failed:ab01",
            ],
            h.Lines(LogLevel.Error));
        Assert.Equal(["Cant load AB : ab01"], h.Lines(LogLevel.Warning));
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
        Assert.True(h.DeviceRecords.TryGetMd5("ab01", out _), "the device record is left as it was");
    }

    [Fact]
    public void Load_DeviceCopyCorrupt_TriesThreeTimesThenFails()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Device);
        // The file exists this time and fails on its content, so the error text after the common
        // prefix is left unchecked and only the number of attempts is counted.
        File.WriteAllBytes(h.DevicePathOf("ab01"), [1, 2, 3, 4, 5, 6, 7, 8]);
        h.Start();

        TaskProbe<AssetBundleInfo?> load = h.Load(FacadeHarness.AssetOf("ab01"));
        h.RunUntil(() => load.IsDone, "the failed device read");

        Assert.Null(load.Result);
        string[] errors = h.Lines(LogLevel.Error);
        Assert.Equal(3, errors.Count(l => l.StartsWith("Failed to open bundle: ", System.StringComparison.Ordinal)));
        Assert.Equal("bundle load failed:ab01", errors[^1]);
    }

    /// <summary>
    /// Package reads get one attempt where asynchronous device reads get three, so a single open
    /// error comes before the closing line.
    /// </summary>
    [Fact]
    public void Load_PackageCopyMissing_TriesOnceThenFails()
    {
        using var h = new FacadeHarness();
        h.Bundle(1, "ab01", Place.Package);
        File.Delete(h.PackagePathOf("ab01"));
        h.Start();

        TaskProbe<AssetBundleInfo?> load = h.Load(FacadeHarness.AssetOf("ab01"));
        h.RunUntil(() => load.IsDone, "the failed package read");

        Assert.Null(load.Result);
        string full = Path.GetFullPath(h.PackagePathOf("ab01"));
        Assert.Equal([$"Failed to open bundle: {full}: no such file", "bundle load failed:ab01"], h.Lines(LogLevel.Error));
        Assert.Equal(["Cant load AB : ab01"], h.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// A synchronous device read is not retried: the two errors are one failed open and the closing
    /// line, against four lines for the asynchronous read of a missing device file.
    /// </summary>
    [Fact]
    public void Load_SyncDeviceCopyMissing_FailsOnceInsideTheHandOut()
    {
        using var h = new FacadeHarness("{\"SYNC_LOAD_BUNDLE\": 1}");
        h.Bundle(1, "ab01", Place.Device);
        File.Delete(h.DevicePathOf("ab01"));
        h.Start();

        TaskProbe<AssetBundleInfo?> load = h.Load(FacadeHarness.AssetOf("ab01"));
        h.Frame();

        Assert.True(load.IsDone);
        Assert.Null(load.Result);
        Assert.Equal(2, h.Lines(LogLevel.Error).Length);
        Assert.Equal("bundle load failed:ab01", h.Lines(LogLevel.Error)[^1]);
    }

    [Fact]
    public void Load_ABundleWithDependencies_LoadsTheTreeFromMixedSources()
    {
        using var h = new FacadeHarness();
        // ab01 needs cd02 and share_ef03, and cd02 needs share_ef03 again. The shared bundle is
        // therefore loaded once but referenced by two dependants, giving three loaded bundles and
        // a count of 2.
        h.Bundle(1, "ab01", Place.Device, deps: [2, 3]);
        h.Bundle(2, "cd02", Place.Package, deps: [3]);
        h.Bundle(3, "share_ef03", Place.Device);
        h.Start();

        TaskProbe<AssetBundleInfo?> load = h.Load(FacadeHarness.AssetOf("ab01"));
        h.RunUntil(() => load.IsDone, "the tree to load");

        Assert.NotNull(load.Result);
        Assert.Equal(3, OrvAssets.GetLoadedAssetBundleCount());
        Assert.Equal(2, OrvAssets.GetAssetBundleInfoByName("share_ef03")!.GetRefCount());
        // The folder is "ef", not "sh": the "share_" prefix is passed over when the two folder
        // letters are taken.
        Assert.Equal(Path.GetFullPath(Path.Combine(h.CacheDir, "ef", "share_ef03")), OrvAssets.GetAssetBundleInfoByName("share_ef03")!.bundle!.FilePath);
    }
}
