/*
 * Exercises the device's table of downloaded bundles together with the files it describes. Most
 * tests create a bundle file, record it, and then construct a second DeviceRecords on the same
 * folder, which stands for a new start of the game and shows what really reached the disk. The
 * rule behind them is that an entry counts only while its file exists, and that names are checked
 * before they become paths.
 */
using System.IO;
using Orv.ContentFormats.Records;
using Orv.Tests.Shared;
using OrvGame.Records;

namespace OrvGame.Tests.Records;

public sealed class DeviceRecordsTests
{
    /// <summary>
    /// Not the hash of the bytes written in these tests: a start is expected to keep an entry whose
    /// file merely exists, without comparing content.
    /// </summary>
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void Record_Persists_AndANewStartReadsItBack()
    {
        using var dir = new TempDir();
        var first = new DeviceRecords(dir.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(first.BundlePath("share_rocks"))!);
        File.WriteAllBytes(first.BundlePath("share_rocks"), []);

        first.Record("share_rocks", Md5);
        var second = new DeviceRecords(dir.Path);

        Assert.True(second.Contains("share_rocks"));
        Assert.True(second.Table.TryGetMd5("share_rocks", out string? md5));
        Assert.Equal(Md5, md5);
        // The folder ro comes from the two letters after share_, not from the start of the name.
        Assert.EndsWith(Path.Combine("Bundles", "ro", "share_rocks"), second.BundlePath("share_rocks"), System.StringComparison.Ordinal);
    }

    [Fact]
    public void Start_EntryWhoseFileIsGone_IsDropped()
    {
        using var dir = new TempDir();
        // Writes the table directly, with no bundle file beside it, to imitate a copy deleted
        // between two starts.
        RecordTableFile.WriteAtomic(Path.Combine(dir.Path, "device_records.txt"), new System.Collections.Generic.Dictionary<string, string> { ["desert_zone"] = Md5 });

        var records = new DeviceRecords(dir.Path);

        Assert.False(records.Contains("desert_zone"));
        // Reads the table back from disk, since dropping the entry in memory alone would leave it
        // there.
        Assert.Empty(RecordTableFile.Read(Path.Combine(dir.Path, "device_records.txt")));
    }

    [Fact]
    public void Evict_RemovesEntryAndFile_AndPersists()
    {
        using var dir = new TempDir();
        var records = new DeviceRecords(dir.Path);
        string file = records.BundlePath("volcano_tex");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [1]);
        records.Record("volcano_tex", Md5);

        Assert.True(records.Evict("volcano_tex"));

        Assert.False(File.Exists(file));
        Assert.False(records.Table.TryGetMd5("volcano_tex", out _));
        Assert.False(new DeviceRecords(dir.Path).Contains("volcano_tex"));
    }

    [Fact]
    public void Start_BrokenLines_AreSkipped_TheRestIsKept()
    {
        using var dir = new TempDir();
        // Needed just to learn the bundle's path; the table is written by hand below.
        var seed = new DeviceRecords(dir.Path);
        string file = seed.BundlePath("lake_tex");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [1]);
        // A valid header and entry, then a line without a tab, which must not cost the good entry.
        File.WriteAllText(Path.Combine(dir.Path, "device_records.txt"), $"{RecordTableFile.Header}\nlake_tex\t{Md5}\ngarbage\n");

        var records = new DeviceRecords(dir.Path);

        Assert.True(records.Contains("lake_tex"));
        Assert.Equal(1, records.Count);
    }

    /// <summary>
    /// The names cover climbing out of the folder, dots where the two folder letters are taken
    /// from, an upper-case letter, and names too short to give two letters.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("share_../../x")]
    [InlineData("..abc")]
    [InlineData("Zone")]
    [InlineData("a")]
    [InlineData("")]
    public void BundlePath_NameThatIsNoPlainBundleName_IsRefused(string name)
    {
        using var dir = new TempDir();
        var records = new DeviceRecords(dir.Path);

        Assert.False(DeviceRecords.IsSafeName(name));
        Assert.Throws<System.ArgumentException>(() => records.BundlePath(name));
    }
}
