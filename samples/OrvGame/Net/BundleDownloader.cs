using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Orv.ContentFormats.Files;
using Orv.ContentFormats.Records;
using Orv.Engine.Logging;
using Orv.Engine.Timing;
using OrvAsset;
using OrvGame.Records;

namespace OrvGame.Net;

/// <summary>
/// The receiver of the package's missing-bundle event: fetches the server copy on a worker thread, checks its md5
/// against the catalogue record, writes it to a temporary file beside its device location and moves it into place,
/// and only then records it in the device table. A download that still fails after its retries is reported back
/// with <c>OrvAssets.SetLoaderDownloadFailed</c>, so the package stops waiting and reads the server copy itself.
/// </summary>
internal sealed class BundleDownloader : IDisposable
{
    public const int MaxAttempts = 3;
    private static readonly TimeSpan s_attemptTimeout = TimeSpan.FromSeconds(20);

    private readonly HttpClient _http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly DeviceRecords _device;
    private readonly Func<string> _serverRoot;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<DownloadJob> _jobs = new();
    private readonly ConcurrentQueue<string> _failed = new();
    private int _running;

    public BundleDownloader(DeviceRecords device, Func<string> serverRoot)
    {
        _device = device;
        _serverRoot = serverRoot;
    }

    /// <summary>Every download of this run, newest last (main thread).</summary>
    public IReadOnlyList<DownloadJob> Jobs => _jobs;

    public int Running => Volatile.Read(ref _running);

    public int Completed { get; private set; }

    public int FailedCount { get; private set; }

    public long BytesDownloaded { get; private set; }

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
            OrvAssets.SetLoaderDownloadFailed(name);
            return;
        }

        if (string.IsNullOrEmpty(data.md5))
        {
            // Without a digest the copy could never be recorded; let the package read the server copy itself.
            OrvAssets.SetLoaderDownloadFailed(name);
            return;
        }

        string url = $"{_serverRoot()}/{data.ver}/{OrvAssets.GetBundleDir(name)}/{name}";
        var job = new DownloadJob(name, url, data.md5, data.size, EngineTime.RealtimeSinceStartup);
        _jobs.Add(job);
        Interlocked.Increment(ref _running);
        _ = Task.Run(() => RunAsync(job));
    }

    /// <summary>Main thread, once per frame: counts finished jobs and reports failures to the package.</summary>
    public void Update()
    {
        while (_failed.TryDequeue(out string? name))
        {
            FailedCount++;
            OrvAssets.SetLoaderDownloadFailed(name);
        }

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

    public void Dispose()
    {
        _stop.Cancel();
        _http.Dispose();
    }

    private async Task RunAsync(DownloadJob job)
    {
        try
        {
            for (int attempt = 1; attempt <= MaxAttempts; attempt++)
            {
                job.Attempt = attempt;
                string? error = await TryOnceAsync(job).ConfigureAwait(false);
                if (error is null)
                {
                    job.SetState(DownloadState.Done);
                    return;
                }

                job.Error = error;
                EngineLog.Warning($"download {job.BundleName} attempt {attempt}/{MaxAttempts} failed: {error}");
                if (attempt < MaxAttempts)
                {
                    // Back off 0.25 s, then 0.5 s: a busy server gets room, a player waits at most a second more.
                    await Task.Delay(TimeSpan.FromMilliseconds(250 << (attempt - 1)), _stop.Token).ConfigureAwait(false);
                }
            }

            job.SetState(DownloadState.Failed);
            EngineLog.Error($"download {job.BundleName} failed after {MaxAttempts} attempts: {job.Error}");
            _failed.Enqueue(job.BundleName);
        }
        catch (OperationCanceledException)
        {
            job.SetState(DownloadState.Failed);
        }
        finally
        {
            Interlocked.Decrement(ref _running);
        }
    }

    private async Task<string?> TryOnceAsync(DownloadJob job)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(s_attemptTimeout);
        byte[] body;
        try
        {
            using HttpResponseMessage response = await _http.GetAsync(job.Url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return $"HTTP {(int)response.StatusCode} for {job.Url}";
            }

            await using Stream stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream(job.Size > 0 ? (int)Math.Min(job.Size, int.MaxValue) : 4096);
            var chunk = new byte[16 * 1024];
            job.SetReceived(0);
            int read;
            while ((read = await stream.ReadAsync(chunk, timeout.Token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                job.SetReceived(buffer.Length);
            }

            body = buffer.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            if (_stop.IsCancellationRequested)
            {
                throw new OperationCanceledException(_stop.Token);
            }

            return e is OperationCanceledException ? $"timed out after {s_attemptTimeout.TotalSeconds:0} s" : e.Message;
        }

        string md5 = Md5Text.Of(body);
        if (md5 != job.Md5)
        {
            return $"md5 {md5} does not match the catalogue's {job.Md5}";
        }

        // Whole file first, record second: the package opens the device copy as soon as the record names it.
        string target = _device.BundlePath(job.BundleName);
        AtomicFile.WriteAllBytes(target, body);
        _device.Record(job.BundleName, md5);
        return null;
    }
}
