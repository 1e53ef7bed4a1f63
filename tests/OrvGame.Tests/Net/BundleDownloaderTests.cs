/*
 * Runs the downloader against a loopback server whose replies each test scripts by request number,
 * then checks what was requested, stored, logged and reported. RunAsync drives the cases: it
 * starts one job, waits until the downloader is idle, calls Update once and only then hands the
 * job to the assertions. The temp folder, expected body, reported names and log sink belong to the
 * test instance, and xUnit makes a new instance for each case, so they start fresh. Tests that
 * expect success call AssertStored, which compares the device file with the body byte for byte.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Orv.ContentFormats.Records;
using Orv.Engine.Logging;
using Orv.Tests.Shared;
using OrvGame.Net;
using OrvGame.Records;
using Reply = OrvGame.Tests.Net.RawBundleServer.Reply;

namespace OrvGame.Tests.Net;

/// <summary>
/// The downloader against raw loopback servers that cut, stall or trickle the body: the job always ends (done, or
/// failed with its reason and reported to the package exactly once), and an interrupted body resumes where it
/// stopped when the server answers ranges.
/// </summary>
public sealed class BundleDownloaderTests : IDisposable
{
    private const string Name = "ab_zone";
    /// <summary>
    /// 46080 bytes. The cut points used below (1, 10000, 20000 and 46079) lie strictly inside it,
    /// so a cut reply leaves something received and something missing.
    /// </summary>
    private const int Size = 45 * 1024;
    /// <summary>
    /// Bounds the wait in RunAsync, so a job that does not end fails with a TimeoutException
    /// instead of hanging the run. A test's retries and stall limit have to fit inside it.
    /// </summary>
    private static readonly TimeSpan s_jobBudget = TimeSpan.FromSeconds(30);
    private readonly TempDir _dir = new();
    private readonly byte[] _body = BodyOf(Size);
    private readonly List<string> _reported = new();
    private readonly LogCapture _log = new();

    public BundleDownloaderTests()
    {
        EngineLog.AddSink(_log);
    }

    /// <summary>
    /// NotFound and ServerError change the server's reply; MalformedUrl, UnsupportedScheme and
    /// Refused change the address; UnwritableDevice changes the disk; Md5Mismatch and
    /// LargerThanCatalogue change the values given to Start. Public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum Fault
    {
        NotFound,
        ServerError,
        Md5Mismatch,
        MalformedUrl,
        UnsupportedScheme,
        UnwritableDevice,
        LargerThanCatalogue,
        Refused,
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(_log);
        _dir.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20_000)]
    [InlineData(Size - 1)]
    public async Task CutBody_ResumesWithARangeRequest_AndStoresTheWholeFile(int cutAfter)
    {
        using var server = new RawBundleServer(_body, i => i == 0 ? new Reply(CutAfter: cutAfter) : Reply.Whole);
        using BundleDownloader downloader = NewDownloader();

        DownloadJob job = await RunAsync(downloader, server.Url);

        Assert.True(job.State == DownloadState.Done, job.Error);
        Assert.Equal(["", $"bytes={cutAfter}-"], server.Ranges);
        // The two replies add up to exactly one body: for a cut at 20000, 20000 + 26080 = 46080. A
        // larger total would mean that some bytes were sent twice.
        Assert.Equal(Size, server.BodyBytesSent);
        Assert.Equal(2, downloader.RequestsSent);
        AssertStored();
        Assert.Contains($"download {Name}: resuming at byte {cutAfter}", _log.Lines);
    }

    [Fact]
    public async Task CutBody_ServerWithoutRanges_StartsAgainFromByteZero()
    {
        using var server = new RawBundleServer(_body, i => i == 0 ? new Reply(CutAfter: 20_000) : Reply.Whole, honourRange: false);
        using BundleDownloader downloader = NewDownloader();

        DownloadJob job = await RunAsync(downloader, server.Url);

        Assert.True(job.State == DownloadState.Done, job.Error);
        Assert.Equal(["", ""], server.Ranges);
        // The 20000 bytes of the cut reply do not count towards the file, so the full 46080 follow
        // them: 66080 in all.
        Assert.Equal(20_000 + Size, server.BodyBytesSent);
        AssertStored();
    }

    [Fact]
    public async Task StalledBody_EndsTheAttemptAfterTheStallLimit_ThenResumes()
    {
        using var server = new RawBundleServer(_body, i => i == 0 ? new Reply(CutAfter: 10_000, Stall: true) : Reply.Whole);
        using BundleDownloader downloader = NewDownloader(TimeSpan.FromMilliseconds(300));

        DownloadJob job = await RunAsync(downloader, server.Url);

        Assert.True(job.State == DownloadState.Done, job.Error);
        Assert.Equal(2, job.Attempt);
        Assert.Equal(["", "bytes=10000-"], server.Ranges);
        // The text repeats the set-up: 0.3 s is the 300 ms limit and 10000 is CutAfter, so change
        // them together.
        Assert.Contains(_log.Lines, l => l.Contains("attempt 1/3 failed: no byte for 0.3 s (stalled at byte 10000)", StringComparison.Ordinal));
        AssertStored();
    }

    [Fact]
    public async Task SlowLink_BodyTakesLongerThanTheStallLimit_ArrivesInOneAttempt()
    {
        // About 1.1 s for the body at 4 KB every 100 ms, against a stall limit of 0.5 s.
        using var server = new RawBundleServer(_body, _ => new Reply(TrickleBytes: 4096, TrickleGap: TimeSpan.FromMilliseconds(100)));
        using BundleDownloader downloader = NewDownloader(TimeSpan.FromMilliseconds(500));

        DownloadJob job = await RunAsync(downloader, server.Url);

        Assert.True(job.State == DownloadState.Done, job.Error);
        // One attempt shows that the limit covers the silence between bytes, not the whole
        // transfer: each 100 ms gap stays under 500 ms although the sum does not.
        Assert.Equal(1, job.Attempt);
        AssertStored();
    }

    [Theory]
    [InlineData(Fault.NotFound, "HTTP 404")]
    [InlineData(Fault.ServerError, "HTTP 500")]
    [InlineData(Fault.Md5Mismatch, "does not match the catalogue's")]
    [InlineData(Fault.MalformedUrl, "not a valid http or https address")]
    [InlineData(Fault.UnsupportedScheme, "not a valid http or https address")]
    [InlineData(Fault.UnwritableDevice, "the device copy could not be stored")]
    [InlineData(Fault.LargerThanCatalogue, "the catalogue's size is")]
    [InlineData(Fault.Refused, "Connection refused")]
    public async Task AnyFailure_EndsTheJobWithItsReason_AndIsReportedOnce(Fault fault, string reason)
    {
        // The request number is ignored here, so a retry meets the same fault and cannot rescue
        // the job.
        using var server = new RawBundleServer(_body, _ => fault switch
        {
            Fault.NotFound => new Reply(Status: 404),
            Fault.ServerError => new Reply(Status: 500),
            _ => Reply.Whole,
        });
        string url = fault switch
        {
            Fault.MalformedUrl => "http://127.0.0.1:port/1/ab/ab_zone",
            Fault.UnsupportedScheme => "ftp://127.0.0.1/1/ab/ab_zone",
            Fault.Refused => RefusedUrl(),
            _ => server.Url,
        };
        if (fault == Fault.UnwritableDevice)
        {
            // A file where the bundles folder should be: no folder can be made under it, whoever runs the test.
            File.WriteAllText(_dir.Sub("Bundles"), "not a folder");
        }

        using BundleDownloader downloader = NewDownloader();
        string md5 = fault == Fault.Md5Mismatch ? new string('0', 32) : Md5Text.Of(_body);
        // One byte less than the server sends (46079 against 46080), with the correct digest, so
        // only the size can fail the job.
        long size = fault == Fault.LargerThanCatalogue ? Size - 1 : Size;

        DownloadJob job = await RunAsync(downloader, url, md5, size);

        Assert.Equal(DownloadState.Failed, job.State);
        Assert.Contains(reason, job.Error, StringComparison.Ordinal);
        Assert.Contains(reason, job.StatusText, StringComparison.Ordinal);
        // Compares the whole list, so a second report of the same name would fail too.
        Assert.Equal([Name], _reported);
        Assert.Equal(1, downloader.FailedCount);
        Assert.Equal(0, downloader.Running);
        Assert.Contains(_log.Lines, l => l.StartsWith($"download {Name} failed", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.False(new DeviceRecords(_dir.Path).Contains(Name));
    }

    private static byte[] BodyOf(int size)
    {
        var body = new byte[size];
        // The fixed seed gives the same bytes on each run, which keeps a failure repeatable.
        new Random(20261231).NextBytes(body);
        return body;
    }

    // A port that was free a moment ago: nothing listens there, so the connection is refused at once.
    private static string RefusedUrl()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // The system picks the port at Start, so it is read before Stop.
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/1/ab/ab_zone";
    }

    /// <summary>
    /// The base address callback returns a dummy because the tests give Start a complete URL. The
    /// default stall limit of 10 s stays below the 30 s job budget.
    /// </summary>
    private BundleDownloader NewDownloader(TimeSpan? stallLimit = null) =>
        new(new DeviceRecords(_dir.Path), () => "unused", stallLimit ?? TimeSpan.FromSeconds(10), _reported.Add);

    private async Task<DownloadJob> RunAsync(BundleDownloader downloader, string url, string? md5 = null, long size = Size)
    {
        DownloadJob job = downloader.Start(Name, url, md5 ?? Md5Text.Of(_body), size);
        await downloader.WhenIdleAsync().WaitAsync(s_jobBudget);
        // Update comes after the wait, so the assertions see the state that this call leaves
        // behind.
        downloader.Update();
        return job;
    }

    private void AssertStored()
    {
        // A new instance over the same folder, not the one the downloader holds.
        var device = new DeviceRecords(_dir.Path);
        Assert.True(device.Contains(Name));
        Assert.Equal(_body, File.ReadAllBytes(device.BundlePath(Name)));
        Assert.Empty(_reported);
    }

    private sealed class LogCapture : ILogSink
    {
        private readonly List<string> _lines = new();

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_lines)
                {
                    // Copies the matching lines while holding the lock, so a caller can go through
                    // the result while other threads still write. The filter drops messages that
                    // do not mention this bundle.
                    return _lines.Where(l => l.Contains(Name, StringComparison.Ordinal)).ToList();
                }
            }
        }

        public void Write(LogLevel level, string message)
        {
            lock (_lines)
            {
                _lines.Add(message);
            }
        }
    }
}
