using System;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading;
using System.Threading.Tasks;
using Orv.ContentFormats.Files;
using Orv.ContentFormats.Records;
using Orv.Engine.Logging;

namespace OrvGame.Net;

internal sealed partial class BundleDownloader
{
    // The whole body is held in memory for its md5: neither a hostile catalogue's size nor, without a size, a
    // hostile server may make it larger than this.
    private const long MaxBody = 256L * 1024 * 1024;
    private const int ChunkBytes = 16 * 1024;

    /// <summary>One job from start to done or failed; never throws, so the task needs no one to observe it.</summary>
    private async Task RunAsync(DownloadJob job)
    {
        try
        {
            if (!Uri.TryCreate(job.Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                // Nothing a retry could mend.
                Fail(job, $"not a valid http or https address: \"{job.Url}\"");
                return;
            }

            if (job.Size > MaxBody)
            {
                Fail(job, string.Create(CultureInfo.InvariantCulture, $"the catalogue's size of {job.Size} bytes is past the {MaxBody} bytes a download may hold"));
                return;
            }

            var body = new PartialBody();
            for (int attempt = 1; attempt <= MaxAttempts; attempt++)
            {
                job.Attempt = attempt;
                string? error = await TryOnceAsync(job, uri, body).ConfigureAwait(false);
                if (error is null)
                {
                    break;
                }

                job.Error = error;
                EngineLog.Warning($"download {job.BundleName} attempt {attempt}/{MaxAttempts} failed: {error}");
                if (attempt == MaxAttempts)
                {
                    Fail(job, error, $" after {MaxAttempts} attempts");
                    return;
                }

                // Back off 0.25 s, then 0.5 s: a busy server gets room, a player waits at most a second more.
                await Task.Delay(TimeSpan.FromMilliseconds(250 << (attempt - 1)), _stop.Token).ConfigureAwait(false);
            }

            Store(job, body);
            job.SetState(DownloadState.Done);
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            Fail(job, "stopped: the game is shutting down");
        }
        catch (Exception e)
        {
            // Whatever went wrong, the package must hear of it, or its loader waits for a copy that never comes.
            Fail(job, $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            Interlocked.Decrement(ref _running);
        }
    }

    private void Fail(DownloadJob job, string reason, string? when = null)
    {
        job.Error = reason;
        job.SetState(DownloadState.Failed);
        EngineLog.Error($"download {job.BundleName} failed{when}: {reason}");
        _failed.Enqueue(job.BundleName);
    }

    /// <summary>Whole file first, record second: the package opens the device copy as soon as the record names it.</summary>
    private void Store(DownloadJob job, PartialBody body)
    {
        string target = _device.BundlePath(job.BundleName);
        try
        {
            AtomicFile.WriteAllBytes(target, body.Bytes);
            _device.Record(job.BundleName, job.Md5);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the device copy could not be stored at {target}: {e.Message}", e);
        }
    }

    /// <summary>
    /// One request: from byte 0, or from where the last one stopped when the server answers ranges. Returns null
    /// once the body is whole and its md5 matches, else why not (the caller retries); faults that are not the
    /// network's or the server's propagate.
    /// </summary>
    private async Task<string?> TryOnceAsync(DownloadJob job, Uri uri, PartialBody body)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        bool resuming = body.Length > 0 && body.AcceptsRanges;
        if (resuming)
        {
            request.Headers.Range = new RangeHeaderValue(body.Length, null);
            request.Headers.IfRange = body.Validator;
            EngineLog.Info($"download {job.BundleName}: resuming at byte {body.Length}");
        }
        else
        {
            body.Reset();
            job.SetReceived(0);
        }

        try
        {
            stall.CancelAfter(_stallLimit);
            Interlocked.Increment(ref _requestsSent);
            using HttpResponseMessage response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.PartialContent && resuming)
            {
                ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
                if (range is not { HasRange: true } || range.From != body.Length || (job.Size > 0 && range.Length is { } total && total != job.Size))
                {
                    string asked = body.Length.ToString(CultureInfo.InvariantCulture);
                    body.Reset();
                    return $"the server answered a range request from byte {asked} with \"{range}\"";
                }
            }
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                // A full answer to a range request means the copy changed (If-Range) or ranges are not served.
                body.Reset();
            }
            else
            {
                if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    body.Reset();
                }

                return $"HTTP {(int)response.StatusCode} for {job.Url}";
            }

            long expected = job.Size > 0 ? job.Size : MaxBody;
            if (response.Content.Headers.ContentLength is { } length && body.Length + length > expected)
            {
                long announced = body.Length + length;
                body.Reset();
                return string.Create(CultureInfo.InvariantCulture, $"the server announced {announced} bytes; the catalogue's size is {job.Size}");
            }

            if (response.StatusCode == HttpStatusCode.OK)
            {
                body.AcceptsRanges = response.Headers.AcceptRanges.Contains("bytes");
                body.Validator = ValidatorOf(response);
            }

            if (job.Size > 0)
            {
                body.Reserve(job.Size);
            }

            await using Stream stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            var chunk = new byte[ChunkBytes];
            while (true)
            {
                stall.CancelAfter(_stallLimit);
                int read = await stream.ReadAsync(chunk, stall.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                if (body.Length + read > expected)
                {
                    body.Reset();
                    return string.Create(CultureInfo.InvariantCulture, $"the body runs past the catalogue's size of {job.Size} bytes");
                }

                body.Append(chunk.AsSpan(0, read));
                job.SetReceived(body.Length);
            }
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            return string.Create(CultureInfo.InvariantCulture, $"no byte for {_stallLimit.TotalSeconds:0.#} s (stalled at byte {body.Length})");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return e.Message;
        }

        job.SetReceived(body.Length);
        if (job.Size > 0 && body.Length < job.Size)
        {
            // The connection closed early without saying so; what arrived is kept for the next range request.
            return string.Create(CultureInfo.InvariantCulture, $"the body ended after {body.Length} of {job.Size} bytes");
        }

        string md5 = Md5Text.Of(body.Bytes);
        if (md5 != job.Md5)
        {
            body.Reset();
            return $"md5 {md5} does not match the catalogue's {job.Md5}";
        }

        return null;
    }

    // If-Range takes a strong ETag or a date; a weak ETag cannot prove two byte ranges come from one copy.
    private static RangeConditionHeaderValue? ValidatorOf(HttpResponseMessage response)
    {
        if (response.Headers.ETag is { IsWeak: false } etag)
        {
            return new RangeConditionHeaderValue(etag);
        }

        return response.Content.Headers.LastModified is { } modified ? new RangeConditionHeaderValue(modified) : null;
    }
}
