/*
 * Checks how OrvAssets compares a bundle's digest with the package and device tables, and how
 * DeviceRecordTable behaves under replacement, removal and concurrent writes. OrvAssets holds the
 * tables in static state, so the constructor hands in a fresh pair before each test and Dispose
 * takes them away again. The tests then fill the tables directly and ask through IsFileInSd and
 * IsFileInApp, which works only because the tables are kept by reference. The last test has four
 * writers publish their progress while the test's own thread looks up what they claim to have
 * written.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace OrvAsset.Tests.bundle_manager.Loading;

/// <summary>The record tables check and the device record table's lock.</summary>
public sealed class RecordTablesTests : IDisposable
{
    private readonly Dictionary<string, string> _package = new(StringComparer.Ordinal);
    private readonly DeviceRecordTable _device = new();

    public RecordTablesTests()
    {
        OrvAssets.SetRecordFileDic(_package, _device);
    }

    /// <summary>
    /// Without this the static tables of one test would stay in place for whichever test runs next.
    /// </summary>
    public void Dispose() => OrvAssets.SetRecordFileDic(null, null);

    /// <summary>
    /// Columns are the digest recorded for a, the digest asked for, the name asked for and the
    /// answer. Digests compare by exact case, and two empty ones do not count as a match.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool> Matches => new()
    {
        { "md5-a", "md5-a", "a", true },
        { "md5-a", "MD5-A", "a", false },
        { "md5-a", "md5-b", "a", false },
        { "", "", "a", false },
        { "md5-a", "", "a", false },
        { "md5-a", null, "a", false },
        { null, "md5-a", "b", false },
        { "md5-a", "md5-a", null, false },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void IsFileInSd_Entry_MatchesOnlyTheSameNonEmptyDigest(string? recorded, string? target, string? asked, bool expected)
    {
        if (recorded is not null)
        {
            _device.Set("a", recorded);
        }

        Assert.Equal(expected, OrvAssets.IsFileInSd(asked, target));
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public void IsFileInApp_NonEmptyTable_MatchesOnlyTheSameNonEmptyDigest(string? recorded, string? target, string? asked, bool expected)
    {
        // Keeps the table from being empty in the row that records nothing; an empty package table
        // answers true for any name, and that row expects false.
        _package["other"] = "x";
        if (recorded is not null)
        {
            _package["a"] = recorded;
        }

        Assert.Equal(expected, OrvAssets.IsFileInApp(asked, target));
    }

    [Theory]
    [InlineData("a", "md5-a")]
    [InlineData("anything", null)]
    [InlineData(null, "")]
    public void IsFileInApp_EmptyTable_VouchesForEveryBundle(string? name, string? md5)
    {
        Assert.True(OrvAssets.IsFileInApp(name, md5));
    }

    [Fact]
    public void Checks_BeforeTheTablesAreHandedIn_AnswerFalse()
    {
        // Undoes the constructor's call to reach the state before any tables exist. The package
        // check then answers false, unlike with a table that is present but empty.
        OrvAssets.SetRecordFileDic(null, null);

        Assert.False(OrvAssets.IsFileInSd("a", "md5-a"));
        Assert.False(OrvAssets.IsFileInApp("a", "md5-a"));
        Assert.False(OrvAssets.hasRecordTables);
    }

    [Fact]
    public void SetRecordFileDic_KeepsTheTablesByReference()
    {
        // These entries arrive after the constructor handed the tables over, so a copy taken at
        // that moment would miss them.
        _device.Set("late", "m");
        _package["late"] = "m";
        _package["other"] = "x";

        Assert.True(OrvAssets.IsFileInSd("late", "m"));
        Assert.True(OrvAssets.IsFileInApp("late", "m"));
    }

    [Fact]
    public void DeviceRecordTable_ReplaceRemoveClear_KeepTheLatestState()
    {
        var table = new DeviceRecordTable([new KeyValuePair<string, string>("a", "1")]);
        table.Set("a", "2");
        table.Set("b", "3");

        Assert.True(table.TryGetMd5("a", out string? a));
        Assert.Equal("2", a);
        // Setting a again replaced its value from 1 to 2 instead of adding an entry, so only a and
        // b are counted.
        Assert.Equal(2, table.Count);
        Assert.True(table.Remove("b"));
        Assert.False(table.TryGetMd5("b", out _));
        Assert.False(table.TryGetMd5(null, out _));
        table.Clear();
        Assert.Equal(0, table.Count);
    }

    [Fact]
    public async Task DeviceRecordTable_WrittenByWorkerThreads_EveryEntryIsSeenByTheNextLookupAfterItsWrite()
    {
        const int Writers = 4;
        const int PerWriter = 500;
        var written = new int[Writers];
        using var start = new ManualResetEventSlim(false);
        Task[] tasks = new Task[Writers];
        for (int w = 0; w < Writers; w++)
        {
            // Copied for the closure, because w is shared by the closures and moves on before the
            // workers start.
            int index = w;
            tasks[w] = Task.Run(() =>
            {
                start.Wait(5000);
                for (int i = 0; i < PerWriter; i++)
                {
                    _device.Set($"w{index}-{i}", "md5-" + i);
                    // Published only after the entry is set, and with a volatile write, so a
                    // reader that sees the new count may rely on the entry. In the opposite order
                    // a lookup could miss an entry still being written.
                    Volatile.Write(ref written[index], i + 1);
                }
            });
        }

        start.Set();
        int misses = 0;
        Task all = Task.WhenAll(tasks);
        while (!all.IsCompleted)
        {
            // Whatever a writer has published as done must be found, with its digest, by a lookup made afterwards.
            for (int w = 0; w < Writers; w++)
            {
                int done = Volatile.Read(ref written[w]);
                // The count is one more than the last index: done at 3 for writer 0 means w0-2
                // must be found with md5-2. A count of 0 promises nothing yet and is skipped.
                if (done > 0 && !OrvAssets.IsFileInSd($"w{w}-{done - 1}", "md5-" + (done - 1)))
                {
                    misses++;
                }
            }
        }

        // The loop has already seen the tasks complete; awaiting them here brings up an exception
        // thrown in a writer.
        await all.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, misses);
        // Names carry the writer's index and never collide, so 4 times 500 writes must leave 2000
        // entries; a lost write would lower the count.
        Assert.Equal(Writers * PerWriter, _device.Count);
    }
}
