/*
 * Serves files from one folder over loopback HTTP, one request per connection. The constructor
 * binds the listener and starts the accept loop, which hands each client to its own ServeAsync
 * task. There ReadHeaderAsync yields the request line, Resolve maps its target to a path under the
 * root, and RespondAsync writes the answer before the client is closed. The concurrent tasks share
 * the counters, so they change them through Interlocked. A non-zero failure count makes the first
 * bundle requests answer 503.
 */
using System;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace OrvGame.Net;

/// <summary>
/// A minimal static HTTP server for the content server folder, on 127.0.0.1 with a port the system picks. It
/// answers GET and HEAD with the file under its root, 404 for anything else, and never serves a path that leaves
/// the root.
/// </summary>
internal sealed class ContentServer : IDisposable
{
    private const int MaxRequestHeaderBytes = 16 * 1024;
    private readonly TcpListener _listener;
    private readonly string _root;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Bundle requests still to be refused with 503; it goes on falling below zero once they are
    /// used up.
    /// </summary>
    private int _failuresLeft;
    private long _requests;
    private long _bytesServed;

    public ContentServer(string rootDir, int failFirstBundleRequests = 0)
    {
        _root = Path.GetFullPath(rootDir);
        _failuresLeft = failFirstBundleRequests;
        // Port 0 lets the system choose a free port, so the listener must be started before
        // LocalEndpoint can give the real number.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public long RequestCount => Interlocked.Read(ref _requests);

    public long BytesServed => Interlocked.Read(ref _bytesServed);

    public void Dispose()
    {
        // The accept loop ends by itself once the listener stops; connections in progress finish on their own.
        _stop.Cancel();
        _listener.Stop();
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
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = 10_000;
                client.SendTimeout = 10_000;
                NetworkStream stream = client.GetStream();
                string? requestLine = await ReadHeaderAsync(stream).ConfigureAwait(false);
                if (requestLine is null)
                {
                    return;
                }

                // Counted once a full header has arrived, so 404, 405 and 503 answers are included
                // but connections that close early are not.
                Interlocked.Increment(ref _requests);
                string[] parts = requestLine.Split(' ');
                if (parts.Length != 3 || (parts[0] != "GET" && parts[0] != "HEAD"))
                {
                    await RespondAsync(stream, 405, "Method Not Allowed", null, head: false).ConfigureAwait(false);
                    return;
                }

                bool head = parts[0] == "HEAD";
                string? file = Resolve(parts[1]);
                if (file is null || !File.Exists(file))
                {
                    await RespondAsync(stream, 404, "Not Found", null, head).ConfigureAwait(false);
                    return;
                }

                // The order of the tests matters: a request uses up a refusal only if it is for an
                // existing bundle. With a count of 2, the decrements give 1, 0 and -1, so two
                // requests get 503 and the third is served.
                if (IsBundleRequest(parts[1]) && Interlocked.Decrement(ref _failuresLeft) >= 0)
                {
                    await RespondAsync(stream, 503, "Service Unavailable", null, head).ConfigureAwait(false);
                    return;
                }

                byte[] body = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
                await RespondAsync(stream, 200, "OK", body, head).ConfigureAwait(false);
                // Added after the write succeeds, so a broken transfer adds nothing; headers are
                // not counted and HEAD adds 0.
                Interlocked.Add(ref _bytesServed, head ? 0 : body.Length);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The client went away mid-request; nothing to answer.
            }
        }
    }

    // Bundles live under a numeric version folder; the catalogue and patches do not, and are never refused.
    private static bool IsBundleRequest(string target) => target.Length > 1 && char.IsAsciiDigit(target[1]);

    private string? Resolve(string target)
    {
        int query = target.IndexOfAny(['?', '#']);
        if (query >= 0)
        {
            target = target.Substring(0, query);
        }

        if (!target.StartsWith('/'))
        {
            return null;
        }

        // Unescaping comes before the segment test so that an encoded "%2e%2e" is seen as ".." and
        // refused. An empty segment is refused too, so "/" and "/a//b" both give null.
        string relative = Uri.UnescapeDataString(target.Substring(1));
        foreach (string segment in relative.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Contains('\\', StringComparison.Ordinal))
            {
                return null;
            }
        }

        string full = Path.GetFullPath(Path.Combine(_root, relative));
        // The added separator keeps a sibling such as "/data-old" from passing for the root
        // "/data".
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Reads until the blank line that ends the header and returns just the request line, or null
    /// when the client closes first or the buffer fills without that line.
    /// </summary>
    private static async Task<string?> ReadHeaderAsync(NetworkStream stream)
    {
        var buffer = new byte[MaxRequestHeaderBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length)).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }

            length += read;
            // Searches from the start each time, because the four bytes may be split between two
            // reads.
            int end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                string header = Encoding.ASCII.GetString(buffer, 0, end);
                int firstLine = header.IndexOf("\r\n", StringComparison.Ordinal);
                return firstLine >= 0 ? header.Substring(0, firstLine) : header;
            }
        }

        return null;
    }

    /// <summary>
    /// HEAD gets the Content-Length of the full body without the body itself; a null body gives
    /// length 0.
    /// </summary>
    private static async Task RespondAsync(NetworkStream stream, int status, string reason, byte[]? body, bool head)
    {
        int length = body?.Length ?? 0;
        string header = string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status} {reason}\r\nContent-Length: {length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header)).ConfigureAwait(false);
        if (body is not null && !head)
        {
            await stream.WriteAsync(body).ConfigureAwait(false);
        }

        await stream.FlushAsync().ConfigureAwait(false);
    }
}
