using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace OrvGame.Tests.Net;

/// <summary>
/// A deliberately broken HTTP server over a raw socket, for one bundle body: each request gets the reply its index
/// asks for (cut the body after some bytes, stall after some bytes, trickle it), answered with or without byte
/// ranges. Written by hand because a real web server will not misbehave on cue.
/// </summary>
internal sealed class RawBundleServer : IDisposable
{
    public const string BundlePath = "/1/ab/ab_zone";
    private const string ETag = "\"orv-1\"";
    private readonly byte[] _body;
    private readonly Func<int, Reply> _replyFor;
    private readonly bool _honourRange;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _connections = new();
    private readonly Task _accept;
    private int _requests;
    private long _bodyBytesSent;

    public RawBundleServer(byte[] body, Func<int, Reply> replyFor, bool honourRange = true)
    {
        _body = body;
        _replyFor = replyFor;
        _honourRange = honourRange;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture)}{BundlePath}";
        _accept = AcceptLoopAsync();
    }

    public string Url { get; }

    /// <summary>The Range header of each request in order; empty for a request without one.</summary>
    public ConcurrentQueue<string> Ranges { get; } = new();

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Body bytes written over all requests: the length of the body when nothing was sent twice.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytesSent);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Task[] all;
        lock (_connections)
        {
            all = [.. _connections, _accept];
        }

        // Bounded: every connection task ends on the cancellation or a closed socket.
        Task.WaitAll(all, TimeSpan.FromSeconds(5));
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            int index = Interlocked.Increment(ref _requests) - 1;
            lock (_connections)
            {
                _connections.Add(ServeAsync(client, _replyFor(index)));
            }
        }
    }

    private async Task ServeAsync(TcpClient client, Reply reply)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string header = await ReadHeaderAsync(stream);
                long from = RangeStart(header);
                Ranges.Enqueue(from >= 0 ? "bytes=" + from.ToString(CultureInfo.InvariantCulture) + "-" : string.Empty);
                string response;
                if (reply.Status != 200)
                {
                    response = $"HTTP/1.1 {reply.Status} Nope\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);
                    return;
                }

                bool partial = _honourRange && from > 0 && from < _body.Length;
                long start = partial ? from : 0;
                response = partial
                    ? $"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {start}-{_body.Length - 1}/{_body.Length}\r\n"
                    : "HTTP/1.1 200 OK\r\n";
                response += $"Content-Length: {_body.Length - start}\r\nETag: {ETag}\r\n{(_honourRange ? "Accept-Ranges: bytes\r\n" : string.Empty)}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);

                long end = reply.CutAfter >= 0 ? Math.Min(_body.Length, start + reply.CutAfter) : _body.Length;
                int step = reply.TrickleBytes > 0 ? reply.TrickleBytes : _body.Length;
                for (long at = start; at < end; at += step)
                {
                    int count = (int)Math.Min(step, end - at);
                    await stream.WriteAsync(_body.AsMemory((int)at, count), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    Interlocked.Add(ref _bodyBytesSent, count);
                    if (reply.TrickleBytes > 0 && at + count < end)
                    {
                        // The slow link itself: the bytes come, just not fast.
                        await Task.Delay(reply.TrickleGap, _stop.Token);
                    }
                }

                if (reply.Stall)
                {
                    // Keeps the connection open and silent until the server is disposed.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client gave up or the server is stopping.
            }
        }
    }

    private static long RangeStart(string header)
    {
        foreach (string line in header.Split("\r\n"))
        {
            if (line.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase) && line.EndsWith('-'))
            {
                return long.Parse(line.AsSpan(13, line.Length - 14), CultureInfo.InvariantCulture);
            }
        }

        return -1;
    }

    private async Task<string> ReadHeaderAsync(NetworkStream stream)
    {
        var buffer = new byte[16 * 1024];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length), _stop.Token);
            if (read == 0)
            {
                break;
            }

            length += read;
            int end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                return Encoding.ASCII.GetString(buffer, 0, end);
            }
        }

        throw new IOException("the request header did not end");
    }

    /// <summary>How one request is answered.</summary>
    /// <param name="Status">200 to send the body (or its range); anything else is sent with no body.</param>
    /// <param name="CutAfter">Close the connection after this many body bytes; -1 for the whole body.</param>
    /// <param name="Stall">After the bytes, keep the connection open and send nothing more.</param>
    /// <param name="TrickleBytes">Send the body in pieces of this size; 0 for one piece.</param>
    /// <param name="TrickleGap">The pause between two pieces of a trickled body.</param>
    internal sealed record Reply(int Status = 200, int CutAfter = -1, bool Stall = false, int TrickleBytes = 0, TimeSpan TrickleGap = default)
    {
        public static readonly Reply Whole = new();
    }
}
