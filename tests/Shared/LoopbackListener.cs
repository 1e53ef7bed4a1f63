using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Orv.Tests.Shared;

/// <summary>
/// The socket side of the test HTTP servers: listens on 127.0.0.1 with an ephemeral port, hands every accepted
/// connection to its owner, and reads request heads and writes one-shot responses on those connections.
/// </summary>
/// <remarks>
/// What a path answers is the owning server's business; this type only knows the wire. Every response closes its
/// connection ("Connection: close"), so a client never waits on a kept-alive socket.
/// </remarks>
internal sealed class LoopbackListener : IDisposable
{
    // Request heads of test clients are a few hundred bytes; the cap keeps a stray client from growing the buffer forever.
    private const int MaxHeadChars = 16 * 1024;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<TcpClient> _accepted;
    private readonly Task _acceptLoop;

    /// <param name="accepted">Called on the accept loop for each connection; it owns the client from then on and
    /// must not block.</param>
    public LoopbackListener(Action<TcpClient> accepted)
    {
        _accepted = accepted;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>Cancelled by <see cref="Dispose"/>: handlers still running pass it to their reads and writes.</summary>
    public CancellationToken Stopping => _stop.Token;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();

        // The token source is not disposed: handlers still running may yet read the token. The accept loop ends by
        // itself once the listener is stopped.
        _ = _acceptLoop;
    }

    /// <summary>Reads the request head of an accepted connection and hands the owner its target (null as
    /// <see cref="ReadRequestTargetAsync"/> says) to answer; closes the connection after, and ends quietly when the
    /// client gives up or the server is disposed.</summary>
    public async Task ServeAsync(TcpClient client, Func<string?, NetworkStream, CancellationToken, Task> answer)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string? target = await ReadRequestTargetAsync(stream, Stopping);
                await answer(target, stream, Stopping);
            }
            catch (IOException)
            {
                // The client gave up (a limit, a stall, the end of the test): nothing more to write.
            }
            catch (OperationCanceledException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>The request target of the head read from <paramref name="stream"/>, as sent (not unescaped);
    /// null when the client closes first, sends no target, or sends a head past the cap.</summary>
    public static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken token)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        while (head.Length < MaxHeadChars)
        {
            int read = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }

            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
            string text = head.ToString();
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                string[] requestLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return requestLine.Length >= 2 ? requestLine[1] : null;
            }
        }

        return null;
    }

    /// <summary>A response head: the status line, <paramref name="headers"/> (each ending in CRLF, any framing or
    /// none) and "Connection: close", for servers that write the rest of the answer themselves.</summary>
    public static byte[] Head(string headers, int status = 200, string reason = "OK") =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\n{headers}Connection: close\r\n\r\n");

    /// <summary>Holds a connection open until <paramref name="token"/> is cancelled (the server is disposed), after a
    /// handler has said all it will say, so that a client that does not give up is left waiting, not answered.</summary>
    public static async Task HoldAsync(CancellationToken token)
    {
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using (token.Register(static state => ((TaskCompletionSource)state!).TrySetResult(), stopped))
        {
            await stopped.Task;
        }
    }

    /// <summary>Writes a response head announcing <paramref name="contentLength"/> bytes, then <paramref name="sent"/>,
    /// which may be shorter than announced so that a test can cut a body short.</summary>
    public static async Task WriteResponseAsync(
        NetworkStream stream, int status, string reason, int contentLength, ReadOnlyMemory<byte> sent, CancellationToken token)
    {
        string head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {contentLength}\r\n" +
                      "Content-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token).ConfigureAwait(false);
        await stream.WriteAsync(sent, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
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

            _accepted(client);
        }
    }
}
