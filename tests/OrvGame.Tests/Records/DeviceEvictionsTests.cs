/*
 * Covers how a reported bundle load failure leads to the removal of a device copy, or does not.
 * Each test builds a device with one recorded copy, writes failure lines straight into the watch,
 * and then calls Process, which is where the eviction is decided. The outcome depends on the
 * copy's bytes and not on the failure line alone: an intact copy stays, a changed one goes.
 */
using System.IO;
using Orv.ContentFormats.Records;
using Orv.Engine.Logging;
using Orv.Tests.Shared;
using OrvGame.Records;

namespace OrvGame.Tests.Records;

public sealed class DeviceEvictionsTests
{
    private static readonly byte[] s_copy = [1, 2, 3, 4, 5, 6, 7, 8];

    [Fact]
    public void Process_FailureOfAGoodCopy_KeepsIt()
    {
        using var dir = new TempDir();
        (DeviceRecords device, EvictionWatch failures, DeviceEvictions evictions) = Setup(dir, "lake_tex", s_copy);

        // The engine refused the bundle because one of that name was already open: not a fault of the copy.
        failures.Write(LogLevel.Error, "bundle load failed:lake_tex");
        evictions.Process();

        Assert.Equal(0, evictions.Count);
        Assert.True(device.Contains("lake_tex"));
        Assert.True(File.Exists(device.BundlePath("lake_tex")));
        // A kept copy must not be announced as evicted either.
        Assert.Empty(evictions.TakeNew());
    }

    [Fact]
    public void Process_FailureOfACopyWhoseBytesChanged_EvictsItOnce()
    {
        using var dir = new TempDir();
        (DeviceRecords device, EvictionWatch failures, DeviceEvictions evictions) = Setup(dir, "desert_tex", s_copy);
        byte[] corrupt = (byte[])s_copy.Clone();
        // Turns the fourth byte from 4 into 251 and leaves the length at 8, so only a look at the
        // content can tell the copies apart.
        corrupt[3] ^= 0xFF;
        File.WriteAllBytes(device.BundlePath("desert_tex"), corrupt);

        failures.Write(LogLevel.Error, "bundle load failed:desert_tex");
        // The same failure reported twice before one Process must still count as one eviction.
        failures.Write(LogLevel.Error, "bundle load failed:desert_tex");
        evictions.Process();

        Assert.Equal(1, evictions.Count);
        Assert.False(device.Contains("desert_tex"));
        Assert.False(File.Exists(device.BundlePath("desert_tex")));
        Assert.Equal(["desert_tex"], evictions.TakeNew());
        // TakeNew hands over each name once; the second call finds nothing left.
        Assert.Empty(evictions.TakeNew());
    }

    [Fact]
    public void Process_FailureOfABundleWithoutADeviceCopy_DoesNothing()
    {
        using var dir = new TempDir();
        (_, EvictionWatch failures, DeviceEvictions evictions) = Setup(dir, "lake_tex", s_copy);

        // Setup stored only lake_tex, so this name has neither a record nor a file.
        failures.Write(LogLevel.Error, "bundle load failed:volcano_zone");
        evictions.Process();

        Assert.Equal(0, evictions.Count);
    }

    private static (DeviceRecords, EvictionWatch, DeviceEvictions) Setup(TempDir dir, string name, byte[] copy)
    {
        var device = new DeviceRecords(dir.Path);
        string file = device.BundlePath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, copy);
        // The hash is taken from the same bytes that were written, so the copy starts out matching
        // its record.
        device.Record(name, Md5Text.Of(copy));
        var failures = new EvictionWatch();
        return (device, failures, new DeviceEvictions(device, failures));
    }
}
