using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Loop;

namespace Orv.Engine.Http;

public sealed partial class WebRequest
{
    private const int ChunkSize = 16 * 1024;

    // Bodies announcing more than this are read in chunks instead of into one preallocated array.
    private const long MaxPreallocatedBody = 64L * 1024 * 1024;

    // The status of the answer's head once it has arrived, for a request the stall watch ends before its body does.
    private long _headCode;

    // One client for the process: a client per request would exhaust sockets. Time-outs are per request, through
    // the cancellation token, so the client's own time-out is off.
    private static readonly HttpClient s_client = new(
        new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.None,
        },
        disposeHandler: true)
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// The outcome carries its own request, so one static delegate serves all requests without a
    /// closure for each.
    /// </summary>
    private static readonly Action<object?> s_finishOnMainThread = static state =>
    {
        var outcome = (TransferOutcome)state!;
        outcome.Request.Finish(outcome);
    };

    /// <summary>
    /// Task.Run gets CancellationToken.None on purpose: with the request's token, a cancellation
    /// before the task started would skip TransferAsync, and no outcome would be queued.
    /// </summary>
    private void StartTransfer(EngineLoop loop, Uri uri, CancellationToken token)
    {
        _ = Task.Run(() => TransferAsync(loop, uri, token), CancellationToken.None);
    }

    private async Task TransferAsync(EngineLoop loop, Uri uri, CancellationToken token)
    {
        TransferOutcome outcome;
        try
        {
            outcome = await DownloadAsync(uri, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome = new TransferOutcome(this, WebRequestResult.ConnectionError, _disposed ? "Request aborted" : "Request timeout", 0, null);
        }
        catch (HttpRequestException e)
        {
            outcome = new TransferOutcome(this, WebRequestResult.ConnectionError, DescribeConnectionFailure(e), 0, null);
        }
        catch (BodyTooLargeException e)
        {
            outcome = new TransferOutcome(this, WebRequestResult.DataProcessingError, e.Message, e.ResponseCode, null);
        }
        catch (IOException e)
        {
            outcome = new TransferOutcome(this, WebRequestResult.ConnectionError, "Connection lost before the whole body arrived: " + e.Message, 0, null);
        }
        catch (Exception e)
        {
            // The worker's last boundary: whatever happens, the request must finish, or its waiters hang for good.
            EngineLog.Error($"web request for {Url} failed unexpectedly: {e}");
            outcome = new TransferOutcome(this, WebRequestResult.ConnectionError, "Unexpected failure: " + e.Message, 0, null);
        }
        finally
        {
            lock (_gate)
            {
                _cancel?.Dispose();
                _cancel = null;
            }
        }

        loop.Enqueue(s_finishOnMainThread, outcome);
    }

    private async Task<TransferOutcome> DownloadAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        long code = (long)response.StatusCode;
        Interlocked.Exchange(ref _headCode, code);
        Interlocked.Increment(ref _progress);
        long? length = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref _expected, length ?? -1);

        // Whatever the server says, the body may not grow past the limit: neither an announced length nor bytes that
        // keep coming (no length, or chunks without end) may make the client allocate more.
        long limit = Math.Min(_maxBodyBytes, Array.MaxLength);
        if (length > limit)
        {
            throw new BodyTooLargeException($"The answer announces a body of {length} bytes, past the limit of {limit} bytes", code);
        }

        byte[] body = await ReadBodyAsync(response.Content, length, limit, code, token).ConfigureAwait(false);
        if (response.IsSuccessStatusCode)
        {
            if (_expectedMd5 is { } expected)
            {
                // Hashed here, on the worker, so that a large body costs the main thread nothing and wrong bytes are
                // refused before anything opens them.
                string actual = Convert.ToHexStringLower(MD5.HashData(body));
                if (!string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
                {
                    return new TransferOutcome(
                        this, WebRequestResult.DataProcessingError, $"The downloaded data has md5 {actual}, expected {expected}", code, null, actual);
                }

                return new TransferOutcome(this, WebRequestResult.Success, null, code, body, actual);
            }

            return new TransferOutcome(this, WebRequestResult.Success, null, code, body);
        }

        string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
        return new TransferOutcome(this, WebRequestResult.ProtocolError, $"HTTP/{response.Version} {code} {reason}", code, body);
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, long? length, long limit, long code, CancellationToken token)
    {
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (length is long known && known <= MaxPreallocatedBody)
        {
            var exact = new byte[known];
            int filled = 0;
            while (filled < exact.Length)
            {
                int read = await stream.ReadAsync(exact.AsMemory(filled), token).ConfigureAwait(false);
                if (read == 0)
                {
                    // The handler reports a short body itself; this guards transports that just end the stream.
                    throw new IOException($"the body ended after {filled} of {known} bytes");
                }

                filled += read;
                Interlocked.Add(ref _received, read);
                Interlocked.Increment(ref _progress);
            }

            return exact;
        }

        using var collected = new MemoryStream();
        var chunk = new byte[ChunkSize];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            if (collected.Length + read > limit)
            {
                throw new BodyTooLargeException($"The body grew past the limit of {limit} bytes", code);
            }

            if (collected.Length + read > collected.Capacity)
            {
                // Doubling as the stream would, but never past the limit: the buffer stays within what the request allows.
                collected.Capacity = (int)Math.Min(limit, Math.Max(collected.Capacity * 2L, collected.Length + read));
            }

            collected.Write(chunk, 0, read);
            Interlocked.Add(ref _received, read);
            Interlocked.Increment(ref _progress);
        }

        return collected.ToArray();
    }

    private static string DescribeConnectionFailure(HttpRequestException e)
    {
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host: " + e.Message,
            HttpRequestError.ConnectionError => "Cannot connect to destination host: " + e.Message,
            HttpRequestError.ResponseEnded => "Connection lost before the whole body arrived: " + e.Message,
            _ => "Connection error: " + e.Message,
        };
    }

    // Main thread: the only place the public fields change, so observers see one consistent outcome.
    private void Finish(TransferOutcome outcome)
    {
        if (IsDone)
        {
            return;
        }

        var kind = outcome.Result;
        string? text = outcome.Error;
        byte[]? body = outcome.Body;
        if (_downloadsBundle)
        {
            if (kind == WebRequestResult.Success)
            {
                Bundle = OpenDownloadedBundle(body!);
                if (Bundle is null)
                {
                    kind = WebRequestResult.DataProcessingError;
                    text = "The downloaded data is no valid bundle";
                }
            }

            body = null;
        }

        Result = kind;
        Error = text;
        ResponseCode = outcome.ResponseCode;
        ReceivedMd5 = outcome.BodyMd5;
        Data = body;
        if (outcome.Body is not null)
        {
            Interlocked.Exchange(ref _received, outcome.Body.LongLength);
        }

        IsDone = true;
        _operation?.Finish();
    }

    // Opening verifies and registers the bundle, which the bundle facility does on the main thread; a failure
    // there logs its own error line naming the address.
    private Bundle? OpenDownloadedBundle(byte[] bytes) => Bundle.LoadFromMemory(bytes, Url);

    // A body past the request's limit; caught at the worker's boundary and turned into a data-processing error.
    private sealed class BodyTooLargeException : Exception
    {
        public BodyTooLargeException(string message, long responseCode)
            : base(message)
        {
            ResponseCode = responseCode;
        }

        public long ResponseCode { get; }
    }
}
