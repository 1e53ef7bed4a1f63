using System.Threading;

namespace OrvGame.Net;

/// <summary>One bundle download: written by its worker, read by the main thread for the progress bars.</summary>
internal sealed class DownloadJob
{
    private long _received;
    private int _state;
    private int _attempt;
    private string? _error;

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

    /// <summary>The catalogue's size in bytes; 0 when the catalogue gives none.</summary>
    public long Size { get; }

    public float StartedAt { get; }

    /// <summary>Bytes of the body held so far, including those kept from an interrupted attempt.</summary>
    public long Received => Interlocked.Read(ref _received);

    public int Attempt
    {
        get => Volatile.Read(ref _attempt);
        set => Volatile.Write(ref _attempt, value);
    }

    public DownloadState State => (DownloadState)Volatile.Read(ref _state);

    /// <summary>Why the last attempt failed, or, once the job has failed, why it gave up.</summary>
    public string? Error
    {
        get => Volatile.Read(ref _error);
        set => Volatile.Write(ref _error, value);
    }

    /// <summary>The inspector row's state: the reason stays visible after the job gave up.</summary>
    public string StatusText => State switch
    {
        DownloadState.Running => Attempt > 1 ? $"running, try {Attempt}" : "running",
        DownloadState.Done => Attempt > 1 ? $"done, try {Attempt}" : "done",
        _ => Attempt > 0 ? $"failed, try {Attempt}: {Shorten(Error)}" : $"failed: {Shorten(Error)}",
    };

    /// <summary>
    /// A size of zero or less gives 0 until the state is Done, then 1. Otherwise 50 of 200 bytes
    /// gives 0.25, and a count above Size is held at 1.
    /// </summary>
    public float Progress => Size <= 0 ? (State == DownloadState.Done ? 1f : 0f) : System.Math.Clamp(Received / (float)Size, 0f, 1f);

    // The row has room for a line; the log holds the whole reason.
    private static string? Shorten(string? text) => text is { Length: > 72 } ? text.Substring(0, 69) + "..." : text;

    public void SetReceived(long bytes) => Interlocked.Exchange(ref _received, bytes);

    public void SetState(DownloadState state) => Volatile.Write(ref _state, (int)state);
}
