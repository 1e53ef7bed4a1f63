/*
 * Serves canned HTTP answers to a client under test, one request per connection. The constructor
 * binds the listener and starts the accept loop, which hands each connection to its own serving
 * task. That task reads the request head, takes the path from it and runs the route stored under
 * that path, or answers 404 when there is none. A single cancellation source links the accept
 * loop, the reads and the routes, so disposing the server ends them together. Register a route
 * before sending the request that needs it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Orv.Engine.Tests.Http;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with an ephemeral port. Each route writes raw bytes, so a test can answer
/// with any status, cut a body short or never answer at all.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keys are compared ordinally with the raw request target, so letter case and a query string
    /// both count.
    /// </summary>
    private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> _routes = new(StringComparer.Ordinal);
    private readonly Task _acceptLoop;
    private int _requestCount;

    public LoopbackHttpServer()
    {
        // The listener must be started before the port is read: until it is bound, the endpoint
        // still says port 0.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = AcceptAsync();
    }

    public int Port { get; }

    public int RequestCount => Volatile.Read(ref _requestCount);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Content-Length comes from the body itself, so the answer is complete. Registering the same
    /// path again replaces the earlier route.
    /// </summary>
    public LoopbackHttpServer Respond(string path, int status, string reason, byte[] body)
    {
        _routes[path] = async (stream, token) =>
        {
            await WriteHead(stream, status, reason, body.Length, token);
            await stream.WriteAsync(body, token);
        };
        return this;
    }

    // Announces more bytes than it sends, then closes the connection.
    public LoopbackHttpServer Truncate(string path, int announced, byte[] sent)
    {
        _routes[path] = async (stream, token) =>
        {
            // With announced 100 and 10 bytes sent, the client still expects 90 bytes when the
            // connection closes.
            await WriteHead(stream, 200, "OK", announced, token);
            await stream.WriteAsync(sent, token);
            await stream.FlushAsync(token);
        };
        return this;
    }

    // Reads the request and never answers; the connection stays open until the server is disposed.
    public LoopbackHttpServer Hang(string path)
    {
        _routes[path] = static async (_, token) =>
        {
            // Continuations run asynchronously so that the cancel in Dispose does not run the rest
            // of this route inline on the disposing thread.
            var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using (token.Register(static state => ((TaskCompletionSource)state!).TrySetResult(), stopped))
            {
                await stopped.Task;
            }
        };
        return this;
    }

    public void Dispose()
    {
        // Cancelling comes first, so a pending accept and hanging routes end through the token
        // before the listener is stopped.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private static async Task WriteHead(NetworkStream stream, int status, string reason, int contentLength, CancellationToken token)
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {contentLength}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a route that hangs does not keep later connections from being
            // accepted.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string? path = await ReadRequestPath(stream, _stop.Token);
                // Counts requests for unknown paths too, and connections closed before a whole
                // head arrived.
                Interlocked.Increment(ref _requestCount);
                if (path is not null && _routes.TryGetValue(path, out var route))
                {
                    await route(stream, _stop.Token);
                }
                else
                {
                    await WriteHead(stream, 404, "Not Found", 0, _stop.Token);
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Gathers bytes until the blank line that ends the head, since a head may arrive in several
    /// reads. The whole text is decoded again after each read, so a terminator split across two
    /// reads is still found. "GET /ok HTTP/1.1" yields "/ok"; a client that closes early, or a
    /// request line without a second part, yields null.
    /// </summary>
    private static async Task<string?> ReadRequestPath(NetworkStream stream, CancellationToken token)
    {
        var received = new List<byte>();
        var buffer = new byte[1024];
        while (true)
        {
            int read = await stream.ReadAsync(buffer, token);
            if (read == 0)
            {
                return null;
            }

            received.AddRange(buffer.AsSpan(0, read).ToArray());
            string text = Encoding.ASCII.GetString(received.ToArray());
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var requestLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return requestLine.Length >= 2 ? requestLine[1] : null;
            }
        }
    }
}
