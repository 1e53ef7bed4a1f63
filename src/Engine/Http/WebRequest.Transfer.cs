using System;
using System.IO;
using System.Net;
using System.Net.Http;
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

    private static readonly Action<object?> s_finishOnMainThread = static state =>
    {
        var outcome = (TransferOutcome)state!;
        outcome.Request.Finish(outcome);
    };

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
        long? length = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref _expected, length ?? -1);
        byte[] body = await ReadBodyAsync(response.Content, length, token).ConfigureAwait(false);
        if (response.IsSuccessStatusCode)
        {
            return new TransferOutcome(this, WebRequestResult.Success, null, code, body);
        }

        string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
        return new TransferOutcome(this, WebRequestResult.ProtocolError, $"HTTP/{response.Version} {code} {reason}", code, body);
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, long? length, CancellationToken token)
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

            collected.Write(chunk, 0, read);
            Interlocked.Add(ref _received, read);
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
}
