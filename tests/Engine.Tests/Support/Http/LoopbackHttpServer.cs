using System;
using System.Collections.Generic;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Orv.Tests.Shared;

namespace Orv.Engine.Tests.Http;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with an ephemeral port. Each route writes raw bytes, so a test can answer
/// with any status, cut a body short or never answer at all.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> _routes = new(StringComparer.Ordinal);
    private readonly LoopbackListener _listener;
    private int _requestCount;

    public LoopbackHttpServer()
    {
        _listener = new LoopbackListener(client => _ = _listener!.ServeAsync(client, AnswerAsync));
    }

    public int Port => _listener.Port;

    public int RequestCount => Volatile.Read(ref _requestCount);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public LoopbackHttpServer Respond(string path, int status, string reason, byte[] body)
    {
        _routes[path] = (stream, token) => LoopbackListener.WriteResponseAsync(stream, status, reason, body.Length, body, token);
        return this;
    }

    // Announces more bytes than it sends, then closes the connection.
    public LoopbackHttpServer Truncate(string path, int announced, byte[] sent)
    {
        _routes[path] = (stream, token) => LoopbackListener.WriteResponseAsync(stream, 200, "OK", announced, sent, token);
        return this;
    }

    // Reads the request and never answers; the connection stays open until the server is disposed.
    public LoopbackHttpServer Hang(string path)
    {
        _routes[path] = static (_, token) => LoopbackListener.HoldAsync(token);
        return this;
    }

    // Writes a head of its own (any framing, or none) and then whatever the writer sends; the writer may never end.
    public LoopbackHttpServer Raw(string path, Func<NetworkStream, CancellationToken, Task> writer)
    {
        _routes[path] = writer;
        return this;
    }

    // Announces the body's length, then sends one byte each time the test releases the gate, so that the test decides
    // when bytes arrive while the manual clock decides when time passes.
    public LoopbackHttpServer Drip(string path, byte[] body, SemaphoreSlim gate)
    {
        _routes[path] = async (stream, token) =>
        {
            await stream.WriteAsync(LoopbackListener.Head($"Content-Length: {body.Length}\r\n"), token);
            await stream.FlushAsync(token);
            for (int i = 0; i < body.Length; i++)
            {
                await gate.WaitAsync(token);
                await stream.WriteAsync(body.AsMemory(i, 1), token);
                await stream.FlushAsync(token);
            }
        };
        return this;
    }

    public void Dispose() => _listener.Dispose();

    private Task AnswerAsync(string? path, NetworkStream stream, CancellationToken token)
    {
        Interlocked.Increment(ref _requestCount);
        return path is not null && _routes.TryGetValue(path, out var route)
            ? route(stream, token)
            : LoopbackListener.WriteResponseAsync(stream, 404, "Not Found", 0, ReadOnlyMemory<byte>.Empty, token);
    }
}
