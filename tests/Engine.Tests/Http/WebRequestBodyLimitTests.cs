/*
 * Checks that a request stops reading once its body passes MaxBodyBytes, however the server marks
 * the end of that body. Each download test registers a raw route that writes the answer by hand,
 * sends the request and runs the engine loop until the operation is done or the real-time budget
 * is spent. The write helpers at the end produce either a complete body in a chosen framing or one
 * that has no end. The remaining tests cover the property itself: its default, its range and the
 * moment from which it can no longer be set.
 */
using System;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Orv.Engine.Bundles;
using Orv.Engine.Http;
using Orv.Tests.Shared;
using WebRequest = Orv.Engine.Http.WebRequest;

namespace Orv.Engine.Tests.Http;

/// <summary>The body limit of a request against servers that announce too much, announce nothing, or never stop.</summary>
public sealed class WebRequestBodyLimitTests : LoopbackHttpTests
{
    /// <summary>
    /// The limit of 262144 bytes is exactly 16 chunks of 16384, so an endless body passes it with
    /// the 17th chunk. The server cap is 4194304 bytes, or 256 chunks.
    /// </summary>
    private const int Chunk = 16 * 1024;
    private const long Limit = 256 * 1024;

    // A server that ignores the limit sends this much at most and then holds the connection: a client without a limit
    // never finishes (the test fails on its budget) instead of filling the heap.
    private const long ServerCap = 16 * Limit;

    /// <summary>
    /// The three ways a client learns where a body ends: an announced length, the closing of the
    /// connection, or a chunk of size zero.
    /// </summary>
    public enum Framing
    {
        Length,
        Close,
        Chunked,
    }

    /// <summary>
    /// Each framing is tried with 1000 and 1001 bytes against a limit of 1000, which pins the limit
    /// as inclusive: a body of exactly that size still succeeds.
    /// </summary>
    [Theory]
    [InlineData(Framing.Length, 1000, 1000, WebRequestResult.Success)]
    [InlineData(Framing.Length, 1001, 1000, WebRequestResult.DataProcessingError)]
    [InlineData(Framing.Close, 1000, 1000, WebRequestResult.Success)]
    [InlineData(Framing.Close, 1001, 1000, WebRequestResult.DataProcessingError)]
    [InlineData(Framing.Chunked, 1000, 1000, WebRequestResult.Success)]
    [InlineData(Framing.Chunked, 1001, 1000, WebRequestResult.DataProcessingError)]
    public void Get_BodyAtAndPastTheLimit_SucceedsUpToItAndFailsPastIt(Framing framing, int bodyLength, long limit, WebRequestResult expected)
    {
        byte[] body = new byte[bodyLength];
        // Seeding with the length makes the bytes repeatable, and varied content lets the
        // comparison with Data catch lost or reordered bytes, which a body of zeros would hide.
        new Random(bodyLength).NextBytes(body);
        _server.Raw("/body", (stream, token) => WriteFramedAsync(stream, framing, body, token));
        using var request = WebRequest.Get(_server.Url("/body"));
        request.MaxBodyBytes = limit;

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, $"the {framing} body of {bodyLength} bytes");

        Assert.Equal(expected, request.Result);
        if (expected == WebRequestResult.Success)
        {
            Assert.Equal(body, request.Data);
        }
        else
        {
            Assert.Null(request.Data);
            // The head had arrived before the body was refused, so the status code stays readable
            // although the data is dropped.
            Assert.Equal(200, request.ResponseCode);
        }
    }

    /// <summary>
    /// The length framing has no case here, because an announced length lets the client refuse
    /// before it reads; that path has its own test.
    /// </summary>
    [Theory]
    [InlineData(Framing.Close)]
    [InlineData(Framing.Chunked)]
    public void Get_BodyThatNeverEnds_FailsOnceItPassesTheLimit(Framing framing)
    {
        _server.Raw("/endless", (stream, token) => WriteEndlessAsync(stream, framing, token));
        using var request = WebRequest.Get(_server.Url("/endless"));
        request.MaxBodyBytes = Limit;

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, $"the endless {framing} body to pass the limit");

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal($"The body grew past the limit of {Limit} bytes", request.Error);
        Assert.Null(request.Data);
        // The count must not exceed the limit even though the server sent more: the bytes that
        // break the limit are not reported as downloaded.
        Assert.InRange((long)request.DownloadedBytes, 0, Limit);
    }

    [Fact]
    public void Get_AnnouncedLengthPastTheLimit_FailsBeforeReadingTheBody()
    {
        _server.Raw("/huge", static async (stream, token) =>
        {
            // The announced length does not fit in 32 bits, so the client has to parse it as a
            // wider number to name it correctly in the error.
            await stream.WriteAsync(LoopbackListener.Head("Content-Length: 10000000000\r\n"), token);
            await stream.WriteAsync(new byte[Chunk], token);
            await LoopbackListener.HoldAsync(token);
        });
        using var request = WebRequest.Get(_server.Url("/huge"));
        request.MaxBodyBytes = Limit;

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the refusal of the announced length");

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal($"The answer announces a body of 10000000000 bytes, past the limit of {Limit} bytes", request.Error);
        // A chunk of the body was sent, yet the count must be zero: the refusal rests on the head
        // alone.
        Assert.Equal(0UL, request.DownloadedBytes);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void Get_ErrorStatusWithAnEndlessBody_IsBoundedToo()
    {
        _server.Raw("/error", static async (stream, token) =>
        {
            // With no length and no chunked encoding in the head, the error body would end only
            // when the connection closes.
            await stream.WriteAsync(LoopbackListener.Head("", 500, "Internal Server Error"), token);
            await WriteUpToCapAsync(stream, token);
        });
        using var request = WebRequest.Get(_server.Url("/error"));
        request.MaxBodyBytes = Limit;

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the endless error body to pass the limit");

        // The limit outranks the status: a 500 would otherwise be a ProtocolError, but the code
        // itself is kept.
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(500, request.ResponseCode);
    }

    [Fact]
    public void GetBundle_EndlessBody_FailsWithoutOpeningABundle()
    {
        _server.Raw("/bundle", static (stream, token) => WriteEndlessAsync(stream, Framing.Close, token));
        // The count is compared with an earlier reading and not with zero, so a bundle that was
        // already open does not fail the test.
        int openBefore = Bundle.OpenCount;
        using var request = WebRequest.GetBundle(_server.Url("/bundle"));
        request.MaxBodyBytes = Limit;

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the endless bundle body to pass the limit");

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Null(request.Bundle);
        Assert.Equal(openBefore, Bundle.OpenCount);
    }

    [Fact]
    public void MaxBodyBytes_ByDefault_IsTheDefaultLimit()
    {
        // The request is created but not sent, so nothing has to listen at this address.
        using var request = WebRequest.Get("http://127.0.0.1:1/x");

        Assert.Equal(WebRequest.DefaultMaxBodyBytes, request.MaxBodyBytes);
    }

    /// <summary>
    /// Zero is refused like a negative value, so it cannot be used to mean "no limit".
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    public void MaxBodyBytes_NotPositive_Throws(long value)
    {
        using var request = WebRequest.Get("http://127.0.0.1:1/x");

        Assert.Throws<ArgumentOutOfRangeException>(() => request.MaxBodyBytes = value);
    }

    [Fact]
    public void MaxBodyBytes_AfterSending_Throws()
    {
        _server.Respond("/ok", 200, "OK", new byte[1]);
        using var request = WebRequest.Get(_server.Url("/ok"));
        var operation = request.SendWebRequest();

        // The limit is fixed from the moment of sending: the setter throws even though no frame
        // has been run yet.
        Assert.Throws<InvalidOperationException>(() => request.MaxBodyBytes = 10);
        // The download is run to its end so that the request is not disposed while still in
        // flight.
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the download of /ok");
    }

    /// <summary>
    /// Writes one complete answer, with the head and the end of the body shaped by the framing. For
    /// Close nothing marks the end, so the client sees it only when the connection is closed after
    /// this returns.
    /// </summary>
    private static async Task WriteFramedAsync(NetworkStream stream, Framing framing, byte[] body, CancellationToken token)
    {
        switch (framing)
        {
            case Framing.Length:
                await stream.WriteAsync(LoopbackListener.Head($"Content-Length: {body.Length}\r\n"), token);
                await stream.WriteAsync(body, token);
                break;
            case Framing.Close:
                await stream.WriteAsync(LoopbackListener.Head(""), token);
                await stream.WriteAsync(body, token);
                break;
            case Framing.Chunked:
                await stream.WriteAsync(LoopbackListener.Head("Transfer-Encoding: chunked\r\n"), token);
                // A body of 1000 bytes goes out as chunks of 300, 300, 300 and 100, with the
                // hexadecimal sizes 12c, 12c, 12c and 64. Using several chunks makes the client
                // add up sizes across them before it meets the limit.
                for (int at = 0; at < body.Length; at += 300)
                {
                    int size = Math.Min(300, body.Length - at);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"{size:x}\r\n"), token);
                    await stream.WriteAsync(body.AsMemory(at, size), token);
                    await stream.WriteAsync("\r\n"u8.ToArray(), token);
                }

                // The chunk of size zero ends the body; an empty body would consist of this chunk
                // alone.
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token);
                break;
        }

        await stream.FlushAsync(token);
    }

    /// <summary>
    /// Close sends bare bytes; any other framing is sent as chunked. Neither path finishes the
    /// body, so a client can end the request only by giving up.
    /// </summary>
    private static async Task WriteEndlessAsync(NetworkStream stream, Framing framing, CancellationToken token)
    {
        if (framing == Framing.Close)
        {
            await stream.WriteAsync(LoopbackListener.Head(""), token);
            await WriteUpToCapAsync(stream, token);
            return;
        }

        await stream.WriteAsync(LoopbackListener.Head("Transfer-Encoding: chunked\r\n"), token);
        // One frame is the size line "4000", 16384 zero bytes and the closing line break. The loop
        // counts only the payload against the cap, and no chunk of size zero follows.
        byte[] frame = [.. Encoding.ASCII.GetBytes($"{Chunk:x}\r\n"), .. new byte[Chunk], .. "\r\n"u8.ToArray()];
        for (long sent = 0; sent < ServerCap; sent += Chunk)
        {
            await stream.WriteAsync(frame, token);
        }

        await LoopbackListener.HoldAsync(token);
    }

    /// <summary>
    /// Writes the body without any framing, so the caller must have sent a head that leaves the end
    /// to the closing of the connection.
    /// </summary>
    private static async Task WriteUpToCapAsync(NetworkStream stream, CancellationToken token)
    {
        byte[] chunk = new byte[Chunk];
        for (long sent = 0; sent < ServerCap; sent += Chunk)
        {
            await stream.WriteAsync(chunk, token);
        }

        await LoopbackListener.HoldAsync(token);
    }
}
