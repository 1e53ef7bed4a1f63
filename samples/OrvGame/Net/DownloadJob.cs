/*
 * Carries one download's fixed details and its changing byte count and state, which go through
 * Interlocked and Volatile so that another thread reads current values.
 */
using System.Threading;

namespace OrvGame.Net;

/// <summary>One bundle download: written by its worker, read by the main thread for the progress bars.</summary>
internal sealed class DownloadJob
{
    private long _received;
    private int _state;

    public DownloadJob(string bundleName, string url, string md5, long size, float startedAt)
    {
        BundleName = bundleName;
        Url = url;
        Md5 = md5;
        Size = size;
        StartedAt = startedAt;
    }

    public string BundleName { get; }

    public string Url { get; }

    public string Md5 { get; }

    public long Size { get; }

    public float StartedAt { get; }

    public long Received => Interlocked.Read(ref _received);

    public int Attempt { get; set; }

    public DownloadState State => (DownloadState)Volatile.Read(ref _state);

    public string? Error { get; set; }

    /// <summary>
    /// A size of zero or less gives 0 until the state is Done, then 1. Otherwise 50 of 200 bytes
    /// gives 0.25, and a count above Size is held at 1.
    /// </summary>
    public float Progress => Size <= 0 ? (State == DownloadState.Done ? 1f : 0f) : System.Math.Clamp(Received / (float)Size, 0f, 1f);

    public void SetReceived(long bytes) => Interlocked.Exchange(ref _received, bytes);

    public void SetState(DownloadState state) => Volatile.Write(ref _state, (int)state);
}
