using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Orv.Tests.Shared;

namespace OrvAsset.Tests.Fixtures;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with an ephemeral port, started by a test: it serves bodies by request path
/// and can answer with a status, a body cut short, or no answer at all, once or every time.
/// </summary>
/// <remarks>
/// Every connection gets one response and is closed. Scripted responses (<see cref="Enqueue"/>) are used once each, in
/// order, before the path's standing response (<see cref="Serve"/>, <see cref="Respond"/>); a path with neither answers
/// 404. A stalled response holds its connection until <see cref="Dispose"/>, which closes everything.
/// </remarks>
public sealed class LoopbackContentServer : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<Reply>> _scripted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Reply> _standing = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();
    private readonly List<TcpClient> _open = new();
    private readonly LoopbackListener _listener;

    public LoopbackContentServer()
    {
        _listener = new LoopbackListener(Accept);
    }

    public int Port => _listener.Port;

    /// <summary>"http://127.0.0.1:port", without a trailing "/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>The request paths received so far, in order of arrival.</summary>
    public string[] Requests
    {
        get
        {
            lock (_gate)
            {
                return _requests.ToArray();
            }
        }
    }

    /// <summary>A loopback address on which nothing listens: connections to it are refused.</summary>
    public static string RefusedBaseUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port;
    }

    public string UrlOf(string path) => BaseUrl + Normalize(path);

    public int RequestCount(string path)
    {
        string key = Normalize(path);
        lock (_gate)
        {
            return _requests.FindAll(p => p == key).Count;
        }
    }

    /// <summary>Answers <paramref name="path"/> with 200 and <paramref name="body"/> from now on.</summary>
    public LoopbackContentServer Serve(string path, byte[] body) => Stand(path, Reply.Ok(body));

    /// <summary>Answers <paramref name="path"/> with <paramref name="status"/> and a short text body from now on.</summary>
    public LoopbackContentServer Respond(string path, int status) => Stand(path, Reply.Status(status));

    /// <summary>Uses <paramref name="reply"/> for the next request of <paramref name="path"/> only.</summary>
    public LoopbackContentServer Enqueue(string path, Reply reply)
    {
        lock (_gate)
        {
            string key = Normalize(path);
            if (!_scripted.TryGetValue(key, out Queue<Reply>? queue))
            {
                queue = new Queue<Reply>();
                _scripted[key] = queue;
            }

            queue.Enqueue(reply);
        }

        return this;
    }

    public void Dispose()
    {
        _listener.Dispose();
        lock (_gate)
        {
            foreach (TcpClient client in _open)
            {
                client.Dispose();
            }

            _open.Clear();
        }
    }

    private LoopbackContentServer Stand(string path, Reply reply)
    {
        lock (_gate)
        {
            _standing[Normalize(path)] = reply;
        }

        return this;
    }

    private static string Normalize(string path) => path.StartsWith('/') ? path : "/" + path;

    private void Accept(TcpClient client)
    {
        lock (_gate)
        {
            _open.Add(client);
        }

        _ = Task.Run(() => HandleAsync(client));
    }

    private async Task HandleAsync(TcpClient client)
    {
        try
        {
            using (client)
            {
                NetworkStream stream = client.GetStream();
                string? target = await LoopbackListener.ReadRequestTargetAsync(stream, _listener.Stopping).ConfigureAwait(false);
                if (target is null)
                {
                    return;
                }

                string path = Uri.UnescapeDataString(target);

                Reply reply;
                lock (_gate)
                {
                    _requests.Add(path);
                    if (_scripted.TryGetValue(path, out Queue<Reply>? queue) && queue.Count > 0)
                    {
                        reply = queue.Dequeue();
                    }
                    else if (!_standing.TryGetValue(path, out reply!))
                    {
                        reply = Reply.Status(404);
                    }
                }

                await WriteAsync(stream, reply).ConfigureAwait(false);
            }
        }
        catch (IOException)
        {
            // The client went away (a time-out, or the test ended); nothing to answer.
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            lock (_gate)
            {
                _open.Remove(client);
            }
        }
    }

    private async Task WriteAsync(NetworkStream stream, Reply reply)
    {
        if (reply.Kind == ReplyKind.Stall)
        {
            await Task.Delay(Timeout.Infinite, _listener.Stopping).ConfigureAwait(false);
            return;
        }

        byte[] body = reply.Body;
        int sent = reply.Kind == ReplyKind.Truncated ? reply.SentBytes : body.Length;
        string reason = reply.Code switch
        {
            200 => "OK",
            404 => "Not Found",
            500 => "Internal Server Error",
            _ => "Status",
        };
        await LoopbackListener.WriteResponseAsync(stream, reply.Code, reason, body.Length, body.AsMemory(0, sent), _listener.Stopping)
            .ConfigureAwait(false);
    }

    public enum ReplyKind
    {
        Body,
        Truncated,
        Stall,
    }

    /// <summary>One response: a status with a body, a body cut short after some bytes, or no answer.</summary>
    public sealed record Reply(ReplyKind Kind, int Code, byte[] Body, int SentBytes)
    {
        public static Reply Ok(byte[] body) => new(ReplyKind.Body, 200, body, body.Length);

        public static Reply Status(int code) => new(ReplyKind.Body, code, Encoding.ASCII.GetBytes("status " + code), 0);

        /// <summary>Announces the whole length of <paramref name="body"/> but sends only <paramref name="sentBytes"/> of it
        /// before closing the connection.</summary>
        public static Reply Truncated(byte[] body, int sentBytes) => new(ReplyKind.Truncated, 200, body, sentBytes);

        /// <summary>Reads the request and never answers.</summary>
        public static Reply Stall() => new(ReplyKind.Stall, 0, [], 0);
    }
}
