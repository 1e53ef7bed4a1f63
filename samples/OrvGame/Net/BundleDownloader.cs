using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Orv.Engine.Logging;
using Orv.Engine.Timing;
using OrvAsset;
using OrvGame.Records;

namespace OrvGame.Net;

/// <summary>
/// The receiver of the package's missing-bundle event: fetches the server copy on a worker thread, checks its md5
/// against the catalogue record, writes it to a temporary file beside its device location and moves it into place,
/// and only then records it in the device table. A download that fails for any reason (the network, the server, a
/// malformed address, a device folder it cannot write) is reported back with <c>OrvAssets.SetLoaderDownloadFailed</c>,
/// so the package stops waiting and reads the server copy itself.
/// </summary>
internal sealed partial class BundleDownloader : IDisposable
{
    public const int MaxAttempts = 3;

    /// <summary>How long an attempt may go without a single byte before it is given up (the whole body may take longer).</summary>
    public static readonly TimeSpan DefaultStallLimit = TimeSpan.FromSeconds(15);

    // A job still running at shutdown gets this long to notice the cancellation before the device folder goes away.
    private static readonly TimeSpan s_disposeWait = TimeSpan.FromSeconds(2);

    private readonly HttpClient _http;
    private readonly DeviceRecords _device;
    private readonly Func<string> _serverRoot;
    private readonly Action<string> _reportFailed;
    private readonly TimeSpan _stallLimit;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<DownloadJob> _jobs = new();
    private readonly List<Task> _workers = new();
    private readonly ConcurrentQueue<string> _failed = new();
    private int _running;
    private long _requestsSent;

    /// <param name="device">Where finished copies are stored and recorded.</param>
    /// <param name="serverRoot">The server's root address, read when a download starts.</param>
    /// <param name="stallLimit">Longest wait for the next byte (connect, headers, body); <see cref="DefaultStallLimit"/> when null.</param>
    /// <param name="reportFailed">Told the name of each bundle whose download failed, on the main thread in
    /// <see cref="Update"/>; <c>OrvAssets.SetLoaderDownloadFailed</c> when null.</param>
    public BundleDownloader(DeviceRecords device, Func<string> serverRoot, TimeSpan? stallLimit = null, Action<string>? reportFailed = null)
    {
        _device = device;
        _serverRoot = serverRoot;
        _stallLimit = stallLimit ?? DefaultStallLimit;
        _reportFailed = reportFailed ?? OrvAssets.SetLoaderDownloadFailed;
        _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = _stallLimit }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Every download of this run, newest last (main thread).</summary>
    public IReadOnlyList<DownloadJob> Jobs => _jobs;

    public int Running => Volatile.Read(ref _running);

    public int Completed { get; private set; }

    public int FailedCount { get; private set; }

    public long BytesDownloaded { get; private set; }

    /// <summary>
    /// Bundle requests this downloader sent to the server, every attempt and resumption counted: the same figure
    /// whether the server is the embedded one or another.
    /// </summary>
    public long RequestsSent => Interlocked.Read(ref _requestsSent);

    /// <summary>Bundles downloaded in this run, by name (main thread).</summary>
    public HashSet<string> Downloaded { get; } = new(StringComparer.Ordinal);

    /// <summary>The handler subscribed on <c>OrvAssets.root</c>; runs on the main thread inside the package's publish.</summary>
    public void OnBundleEvent(AssetBundleEvent evt)
    {
        AssetBundleData? data = evt.bundleData;
        if (data?.name is not { } name)
        {
            return;
        }

        foreach (DownloadJob j in _jobs)
        {
            if (j.BundleName == name && j.State == DownloadState.Running)
            {
                return;
            }
        }

        if (!DeviceRecords.IsSafeName(name))
        {
            EngineLog.Error($"download {name}: not a plain bundle name; refusing to store it on the device");
            _reportFailed(name);
            return;
        }

        if (string.IsNullOrEmpty(data.md5))
        {
            // Without a digest the copy could never be recorded; let the package read the server copy itself.
            _reportFailed(name);
            return;
        }

        Start(name, $"{_serverRoot()}/{data.ver}/{OrvAssets.GetBundleDir(name)}/{name}", data.md5, data.size);
    }

    /// <summary>Starts one download on a worker (main thread); its end is picked up by <see cref="Update"/>.</summary>
    public DownloadJob Start(string bundleName, string url, string md5, long size)
    {
        var job = new DownloadJob(bundleName, url, md5, size, EngineTime.RealtimeSinceStartup);
        _jobs.Add(job);
        Interlocked.Increment(ref _running);
        _workers.Add(Task.Run(() => RunAsync(job)));
        return job;
    }

    /// <summary>Main thread, once per frame: counts finished jobs and reports failures to the package.</summary>
    public void Update()
    {
        while (_failed.TryDequeue(out string? name))
        {
            FailedCount++;
            _reportFailed(name);
        }

        // The workers never throw (each ends its job as done or failed); finished ones only need forgetting.
        _workers.RemoveAll(static t => t.IsCompleted);

        int completed = 0;
        long bytes = 0;
        foreach (DownloadJob j in _jobs)
        {
            if (j.State == DownloadState.Done)
            {
                completed++;
                bytes += j.Received;
                Downloaded.Add(j.BundleName);
            }
        }

        Completed = completed;
        BytesDownloaded = bytes;
    }

    /// <summary>Whether a download of this bundle finished in this run (main thread).</summary>
    public bool IsDone(string bundleName)
    {
        foreach (DownloadJob j in _jobs)
        {
            if (j.BundleName == bundleName && j.State == DownloadState.Done)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Completes when every job started so far has ended (main thread); its failures still need an <see cref="Update"/>.</summary>
    public Task WhenIdleAsync() => Task.WhenAll(_workers.ToArray());

    public void Dispose()
    {
        _stop.Cancel();

        // Bounded: a worker only waits on the network, which the cancellation ends.
        _workers.RemoveAll(static t => t.IsCompleted);
        if (_workers.Count > 0 && !Task.WaitAll(_workers.ToArray(), s_disposeWait))
        {
            EngineLog.Warning($"downloader: {_workers.Count} download(s) still stopping at shutdown");
        }

        _http.Dispose();
    }
}
