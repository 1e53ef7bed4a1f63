using System;
using System.Net.Http;
using System.Threading;
using Orv.Engine.Async;
using Orv.Engine.Bundles;
using Orv.Engine.Loop;

namespace Orv.Engine.Http;

/// <summary>
/// An HTTP GET: <see cref="Get"/> downloads bytes, <see cref="GetBundle"/> downloads straight into an open bundle.
/// The transfer runs on worker threads over one shared <see cref="HttpClient"/>; its outcome is posted to the main
/// thread, where the request's fields change and its operation finishes, all in one frame step.
/// </summary>
/// <remarks>
/// Main thread only. Each request is sent once. A time-out counts as a connection error. Disposing a request in
/// flight aborts it: it finishes at once as a connection error. A bundle obtained from a finished request stays
/// open after the request is disposed; closing it is the caller's business.
/// </remarks>
public sealed partial class WebRequest : IDisposable
{
    private readonly object _gate = new();
    private readonly bool _downloadsBundle;
    private WebRequestOperation? _operation;
    private CancellationTokenSource? _cancel;
    private long _received;
    private long _expected = -1;
    private int _timeout;
    private bool _disposed;

    private WebRequest(string url, bool downloadsBundle)
    {
        this.Url = url;
        _downloadsBundle = downloadsBundle;
    }

    /// <summary>The address requested.</summary>
    public string Url { get; }

    /// <summary>Seconds the whole transfer may take, headers and body; 0 (the default) means no time-out.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Set to a negative value.</exception>
    /// <exception cref="InvalidOperationException">Set after the request was sent.</exception>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (_operation is not null)
            {
                throw new InvalidOperationException("the time-out of a web request cannot change once it has been sent");
            }

            _timeout = value;
        }
    }

    /// <summary>The outcome kind; <see cref="WebRequestResult.InProgress"/> until finished.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>What went wrong, or null after a success and while running.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code of the answer; 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The downloaded body of a <see cref="Get"/> request once finished (also for error statuses); null for bundle downloads and when no body arrived.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The bundle opened from a <see cref="GetBundle"/> download after a success; otherwise null.</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Whether the request has finished (whatever its result).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Body bytes received so far.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>The received share of the body, 0 to 1; 0 while the body length is unknown, 1 once finished.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            long expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Min(1f, (float)Interlocked.Read(ref _received) / expected) : 0f;
        }
    }

    /// <summary>Makes a GET request for bytes; nothing is sent until <see cref="SendWebRequest"/>.</summary>
    /// <param name="url">An absolute http or https address.</param>
    /// <returns>The request.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="url"/> is null.</exception>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url, downloadsBundle: false);
    }

    /// <summary>
    /// Makes a GET request whose body is opened as a bundle in memory on success; a body that is no valid bundle
    /// finishes as <see cref="WebRequestResult.DataProcessingError"/>. Nothing is written to disk.
    /// </summary>
    /// <param name="url">An absolute http or https address.</param>
    /// <returns>The request.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="url"/> is null.</exception>
    public static WebRequest GetBundle(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url, downloadsBundle: true);
    }

    /// <summary>Sends the request; the transfer runs in the background and finishes on the main thread.</summary>
    /// <returns>The operation that finishes with the request; it never finishes inside this call.</returns>
    /// <remarks>An address that is not absolute http or https finishes, at the next frame, as a connection error.</remarks>
    /// <exception cref="ObjectDisposedException">The request has been disposed.</exception>
    /// <exception cref="InvalidOperationException">The request was already sent, or no engine loop is running.</exception>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null)
        {
            throw new InvalidOperationException($"the web request for {Url} has already been sent");
        }

        var loop = EngineLoop.Current ?? throw new InvalidOperationException("sending a web request needs a running engine loop");
        var operation = new WebRequestOperation(this);
        _operation = operation;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            loop.Enqueue(s_finishOnMainThread, new TransferOutcome(this, WebRequestResult.ConnectionError, $"Malformed URL: {Url}", 0, null));
            return operation;
        }

        var cancel = new CancellationTokenSource();
        if (_timeout > 0)
        {
            cancel.CancelAfter(TimeSpan.FromSeconds(_timeout));
        }

        _cancel = cancel;
        StartTransfer(loop, uri, cancel.Token);
        return operation;
    }

    /// <summary>Releases the request; one still in flight is aborted and finishes at once as a connection error.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        lock (_gate)
        {
            _cancel?.Cancel();
        }

        if (_operation is not null && !IsDone)
        {
            Finish(new TransferOutcome(this, WebRequestResult.ConnectionError, "Request aborted", 0, null));
        }
    }
}
