using System;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Orv.Engine.Http;
using Orv.Engine.Loop;
using Orv.Tests.Shared;

namespace OrvAsset.Benchmarks;

/// <summary>
/// Downloads of an 8 MiB body over loopback: with a length, without one (read to the close), with the md5 test, and a
/// body that never ends against an 8 MiB limit. The allocated column counts the whole process, the server's writes
/// included (they reuse one buffer), so it shows what a download costs the heap and that an endless body stops at the
/// limit.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WebRequestBenchmarks
{
    private const int BodyBytes = 8 * 1024 * 1024;
    private const int Chunk = 64 * 1024;

    private readonly byte[] _body = new byte[BodyBytes];
    private EngineLoop _loop = null!;
    private LoopbackListener _listener = null!;
    private string _md5 = "";

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_body);
        _md5 = Convert.ToHexStringLower(MD5.HashData(_body));
        _loop = EngineLoop.CreateManual(out _);
        _listener = new LoopbackListener(client => _ = Task.Run(() => ServeAsync(client)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _listener.Dispose();
        _loop.Dispose();
    }

    [Benchmark(Description = "8 MiB body with Content-Length")]
    public WebRequestResult WithLength() => Download("/length", null, WebRequest.DefaultMaxBodyBytes);

    [Benchmark(Description = "8 MiB body without a length (read to the close)")]
    public WebRequestResult WithoutLength() => Download("/close", null, WebRequest.DefaultMaxBodyBytes);

    [Benchmark(Description = "8 MiB body with Content-Length and the md5 test")]
    public WebRequestResult WithMd5() => Download("/length", _md5, WebRequest.DefaultMaxBodyBytes);

    [Benchmark(Description = "endless body without a length, 8 MiB limit")]
    public WebRequestResult Endless() => Download("/endless", null, BodyBytes);

    [Benchmark(Description = "endless body without a length, 12 MiB limit")]
    public WebRequestResult EndlessOddLimit() => Download("/endless", null, 12 * 1024 * 1024);

    [Benchmark(Description = "MD5.HashData of 8 MiB alone")]
    public int HashOnly() => MD5.HashData(_body)[0];

    private WebRequestResult Download(string path, string? md5, long limit)
    {
        using var request = WebRequest.Get($"http://127.0.0.1:{_listener.Port}{path}");
        request.MaxBodyBytes = limit;
        request.ExpectedMd5 = md5;
        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, TimeSpan.FromSeconds(30), "the download of " + path);
        return request.Result;
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string? target = await LoopbackListener.ReadRequestTargetAsync(stream, _listener.Stopping);
                string length = target == "/length" ? $"Content-Length: {BodyBytes}\r\n" : "";
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\n{length}Connection: close\r\n\r\n"), _listener.Stopping);
                if (target != "/endless")
                {
                    await stream.WriteAsync(_body, _listener.Stopping);
                    return;
                }

                for (int at = 0; ; at = (at + Chunk) % BodyBytes)
                {
                    await stream.WriteAsync(_body.AsMemory(at, Chunk), _listener.Stopping);
                }
            }
            catch (System.IO.IOException)
            {
                // The client stopped reading: the endless body's end.
            }
            catch (OperationCanceledException)
            {
            }
        }
    }
}
