using System;
using System.Buffers;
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
/// Main thread only. Each request is sent once. A time-out and a stall count as connection errors; a body past
/// <see cref="MaxBodyBytes"/> and a body whose md5 is not <see cref="ExpectedMd5"/> count as data-processing errors.
/// Disposing a request in flight aborts it: it finishes at once as a connection error. A bundle obtained from a
/// finished request stays open after the request is disposed; closing it is the caller's business.
/// </remarks>
public sealed partial class WebRequest : IDisposable
{
    /// <summary>The body limit of a request that is given none: 256 MiB.</summary>
    public const long DefaultMaxBodyBytes = 256L * 1024 * 1024;

    private static readonly SearchValues<char> s_hexDigits = SearchValues.Create("0123456789abcdefABCDEF");

    private readonly object _gate = new();
    private readonly bool _downloadsBundle;
    private WebRequestOperation? _operation;
    private CancellationTokenSource? _cancel;
    private long _received;
    private long _expected = -1;
    private int _timeout;
    private int _stallTimeout;
    private long _maxBodyBytes = DefaultMaxBodyBytes;
    private string? _expectedMd5;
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
            ThrowIfSent("time-out");
            _timeout = value;
        }
    }

    /// <summary>
    /// Seconds the transfer may go without receiving a byte (the answer's head counts); 0 (the default) means no
    /// limit. A transfer that keeps receiving is never cut by it. Measured in real seconds of the engine loop's clock,
    /// checked on the main thread; a stalled request finishes there as a connection error.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Set to a negative value.</exception>
    /// <exception cref="InvalidOperationException">Set after the request was sent.</exception>
    public int StallTimeout
    {
        get => _stallTimeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent("stall limit");
            _stallTimeout = value;
        }
    }

    /// <summary>
    /// The most body bytes the request accepts, whatever the status; <see cref="DefaultMaxBodyBytes"/> unless set. An
    /// answer announcing a longer body fails before its body is read, and a body that grows past the limit fails as
    /// soon as it does, both as <see cref="WebRequestResult.DataProcessingError"/>. Limits past the largest array a
    /// process can hold act as that size.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Set to zero or less.</exception>
    /// <exception cref="InvalidOperationException">Set after the request was sent.</exception>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            ThrowIfSent("body limit");
            _maxBodyBytes = value;
        }
    }

    /// <summary>
    /// The md5 the body of a 2xx answer must have, as 32 hexadecimal digits in either case; null (the default) for no
    /// test. The body is hashed off the main thread once it has arrived, before a bundle download opens it; another
    /// md5 finishes the request as <see cref="WebRequestResult.DataProcessingError"/> with no data and no bundle.
    /// </summary>
    /// <exception cref="ArgumentException">Set to text that is not 32 hexadecimal digits.</exception>
    /// <exception cref="InvalidOperationException">Set after the request was sent.</exception>
    public string? ExpectedMd5
    {
        get => _expectedMd5;
        set
        {
            if (value is not null && !IsMd5Text(value))
            {
                throw new ArgumentException($"an md5 is 32 hexadecimal digits, not \"{value}\"", nameof(value));
            }

            ThrowIfSent("expected md5");
            _expectedMd5 = value;
        }
    }

    /// <summary>The md5 of the received body as 32 lower-case hexadecimal digits, once a request with an
    /// <see cref="ExpectedMd5"/> has finished after hashing it (whether it matched or not); otherwise null.</summary>
    public string? ReceivedMd5 { get; private set; }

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

    /// <summary>Whether <paramref name="text"/> is an md5 written as 32 hexadecimal digits, in either case.</summary>
    /// <param name="text">The text to test; null answers false.</param>
    /// <returns>True for 32 characters that are all hexadecimal digits.</returns>
    public static bool IsMd5Text(string? text) => text is { Length: 32 } && !text.AsSpan().ContainsAnyExcept(s_hexDigits);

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

        // Watched before the worker starts, so that the watch's first reading of the progress is the one before any.
        if (_stallTimeout > 0)
        {
            WatchForStall(loop);
        }

        StartTransfer(loop, uri, cancel.Token);
        return operation;
    }

    private void ThrowIfSent(string setting)
    {
        if (_operation is not null)
        {
            throw new InvalidOperationException($"the {setting} of a web request cannot change once it has been sent");
        }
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
