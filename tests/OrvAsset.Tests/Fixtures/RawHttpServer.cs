using System;
using System.Collections.Generic;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Orv.Tests.Shared;

namespace OrvAsset.Tests.bundle_manager.Loading;

/// <summary>
/// An HTTP server on 127.0.0.1 with an ephemeral port that breaks the protocol on purpose: each answer is written by the
/// test, byte for byte, from the request target exactly as it arrived (not unescaped), and may never end.
/// </summary>
/// <remarks>A writer that has said all it will say holds the connection with <see cref="LoopbackListener.HoldAsync"/> until
/// <see cref="Dispose"/>, so that a client that does not give up is left waiting, not answered.</remarks>
public sealed class RawHttpServer : IDisposable
{
    public const int Chunk = 16 * 1024;

    private readonly object _gate = new();
    private readonly List<string> _targets = new();
    private readonly Func<string, NetworkStream, CancellationToken, Task> _answer;
    private readonly LoopbackListener _listener;

    public RawHttpServer(Func<string, NetworkStream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener = new LoopbackListener(client => _ = Task.Run(() => _listener!.ServeAsync(client, AnswerAsync)));
    }

    /// <summary>"http://127.0.0.1:port", without a trailing "/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + _listener.Port;

    /// <summary>The request targets received so far, as sent.</summary>
    public string[] Targets
    {
        get
        {
            lock (_gate)
            {
                return _targets.ToArray();
            }
        }
    }

    public static async Task WriteAsync(NetworkStream stream, string headers, byte[] body, CancellationToken token)
    {
        await stream.WriteAsync(LoopbackListener.Head(headers), token);
        await stream.WriteAsync(body, token);
        await stream.FlushAsync(token);
    }

    /// <summary>A head without a length, then zero bytes up to <paramref name="cap"/> bytes, then silence: a body
    /// that, for a client without a limit, never ends.</summary>
    public static async Task WriteWithoutEndAsync(NetworkStream stream, long cap, CancellationToken token)
    {
        await stream.WriteAsync(LoopbackListener.Head(""), token);
        byte[] chunk = new byte[Chunk];
        for (long sent = 0; sent < cap; sent += Chunk)
        {
            await stream.WriteAsync(chunk, token);
        }

        await LoopbackListener.HoldAsync(token);
    }

    public void Dispose() => _listener.Dispose();

    private Task AnswerAsync(string? target, NetworkStream stream, CancellationToken token)
    {
        if (target is null)
        {
            return Task.CompletedTask;
        }

        lock (_gate)
        {
            _targets.Add(target);
        }

        return _answer(target, stream, token);
    }
}
