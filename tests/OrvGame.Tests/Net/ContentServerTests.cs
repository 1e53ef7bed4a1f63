/*
 * Checks the embedded content server over real loopback connections: whole files, refusals,
 * ranges, HEAD, validators and keep-alive. Each test builds its own temp folder and starts its own
 * server over it, so no state passes between tests. BundleFolder supplies the common case, one
 * 5000-byte bundle at BundleTarget. Most tests talk through HttpClient; the keep-alive test writes
 * to a raw socket and reads with ReadHeaderAsync, and the last one puts the real downloader in
 * front of the server.
 */
using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Orv.Tests.Shared;
using OrvGame.Net;

namespace OrvGame.Tests.Net;

public sealed class ContentServerTests
{
    /// <summary>
    /// Has to name the file that BundleFolder writes; the two paths are kept in step by hand.
    /// </summary>
    private const string BundleTarget = "/1/ab/ab_zone";

    [Fact]
    public async Task Get_FileUnderRoot_IsServedWhole()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Sub("1/ab"));
        File.WriteAllBytes(dir.Sub("1/ab/ab_zone"), [1, 2, 3, 4]);
        using var server = new ContentServer(dir.Path);
        using var http = new HttpClient();

        byte[] body = await http.GetByteArrayAsync(server.BaseUrl + "/1/ab/ab_zone");

        Assert.Equal([1, 2, 3, 4], body);
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl, System.StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/missing")]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/1/../../secret.txt")]
    [InlineData("//etc/passwd")]
    public async Task Get_MissingOrOutsideRoot_IsNotFound(string target)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Sub("root"));
        // The file lies beside the served folder, one level up, so a server that resolved a target
        // to it would have something to return.
        File.WriteAllText(dir.Sub("secret.txt"), "no");
        using var server = new ContentServer(dir.Sub("root"));
        using var http = new HttpClient();

        using HttpResponseMessage response = await http.GetAsync(server.BaseUrl + target);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task FailFirst_RefusesThatManyBundleRequests_ThenServes_NeverRefusesTheCatalogue()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Sub("3/cd"));
        File.WriteAllBytes(dir.Sub("3/cd/cd_tex"), [9]);
        File.WriteAllBytes(dir.Sub("catalogue.flex"), [7]);
        using var server = new ContentServer(dir.Path, failFirstBundleRequests: 2);
        using var http = new HttpClient();

        // Asked for while both refusals are still pending. If the catalogue used one up, the
        // second bundle request below would already succeed; the expected order is 200, 503, 503,
        // 200.
        Assert.Equal([7], await http.GetByteArrayAsync(server.BaseUrl + "/catalogue.flex"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(server.BaseUrl + "/3/cd/cd_tex")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(server.BaseUrl + "/3/cd/cd_tex")).StatusCode);
        Assert.Equal([9], await http.GetByteArrayAsync(server.BaseUrl + "/3/cd/cd_tex"));
    }

    [Fact]
    public async Task Range_IsAnswered206_WithContentRangeAndLength()
    {
        using var dir = BundleFolder(out byte[] bytes);
        using var server = new ContentServer(dir.Path);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + BundleTarget);
        // No end is given, so the range runs to the last byte.
        request.Headers.Range = new RangeHeaderValue(1000, null);

        using HttpResponseMessage response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(bytes.Length - 1000, response.Content.Headers.ContentLength);
        // The end position is inclusive: for 5000 bytes the header reads bytes 1000-4999/5000, and
        // the body holds 4000 bytes.
        Assert.Equal($"bytes 1000-{bytes.Length - 1}/{bytes.Length}", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(bytes.AsSpan(1000).ToArray(), await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(1, server.BundleRequestCount);
    }

    [Fact]
    public async Task Head_GivesLengthAndValidators_WithoutABody()
    {
        using var dir = BundleFolder(out byte[] bytes);
        using var server = new ContentServer(dir.Path);
        using var http = new HttpClient();

        using HttpResponseMessage response = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.BaseUrl + BundleTarget));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The length describes the file a GET would return (5000), although the HEAD answer itself
        // carries no body.
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        Assert.NotNull(response.Headers.ETag);
        Assert.NotNull(response.Content.Headers.LastModified);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(true, HttpStatusCode.PartialContent)]
    [InlineData(false, HttpStatusCode.OK)]
    public async Task IfRange_MatchingETag_GivesTheRange_OtherETag_GivesTheWholeFile(bool sameCopy, HttpStatusCode expected)
    {
        using var dir = BundleFolder(out byte[] bytes);
        using var server = new ContentServer(dir.Path);
        using var http = new HttpClient();
        using HttpResponseMessage first = await http.GetAsync(server.BaseUrl + BundleTarget);
        // The header type accepts only a quoted tag, hence the escaped quotes. The matching tag
        // has to come from a real first response, since the test does not know how the server
        // forms it.
        EntityTagHeaderValue etag = sameCopy ? first.Headers.ETag! : new EntityTagHeaderValue("\"another-copy\"");
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + BundleTarget);
        request.Headers.Range = new RangeHeaderValue(10, null);
        request.Headers.IfRange = new RangeConditionHeaderValue(etag);

        using HttpResponseMessage response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // With the matching tag 4990 bytes arrive, from position 10 on. With another tag the range
        // is dropped and all 5000 come, so a client cannot join pieces of two different copies.
        Assert.Equal(sameCopy ? bytes.Length - 10 : bytes.Length, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task KeepAlive_TwoRequestsOnOneConnection_AreBothAnswered()
    {
        using var dir = BundleFolder(out byte[] bytes);
        using var server = new ContentServer(dir.Path);
        // A raw socket ties both requests to one connection, whereas HttpClient is free to open a
        // second one. HTTP/1.1 keeps the connection open unless a side asks to close it, and this
        // request does not ask.
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.Port);
        NetworkStream stream = client.GetStream();
        stream.ReadTimeout = 10_000;
        byte[] request = Encoding.ASCII.GetBytes($"HEAD {BundleTarget} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");

        await stream.WriteAsync(request);
        // The first answer is read to its end before the second request goes out, so the two
        // headers cannot mix. If the server closed the connection in between, the second text
        // would lack its status line and the check would fail.
        string first = await ReadHeaderAsync(stream);
        await stream.WriteAsync(request);
        string second = await ReadHeaderAsync(stream);

        Assert.StartsWith("HTTP/1.1 200", first, StringComparison.Ordinal);
        Assert.StartsWith("HTTP/1.1 200", second, StringComparison.Ordinal);
        Assert.Contains($"Content-Length: {bytes.Length}", second, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Downloader_AgainstTheEmbeddedServer_RequestsSentMatchBundleRequestsServed()
    {
        // The using declarations are disposed in reverse order: the downloader first, then the
        // server, then the folder both work in.
        using var dir = BundleFolder(out byte[] bytes);
        using var server = new ContentServer(dir.Path, failFirstBundleRequests: 1);
        var reported = new System.Collections.Generic.List<string>();
        using var downloader = new BundleDownloader(new OrvGame.Records.DeviceRecords(dir.Sub("device")), () => server.BaseUrl, null, reported.Add);

        DownloadJob job = downloader.Start("ab_zone", server.BaseUrl + BundleTarget, Orv.ContentFormats.Records.Md5Text.Of(bytes), bytes.Length);
        await downloader.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(30));
        downloader.Update();

        Assert.True(job.State == DownloadState.Done, job.Error);
        Assert.Equal(2, downloader.RequestsSent);
        // The server refuses the first request and serves the second. The downloader counts both
        // (2), while the server's count leaves out the refused one (1).
        Assert.Equal(1, server.BundleRequestCount);
        Assert.Empty(reported);
    }

    /// <summary>
    /// The caller owns the returned folder and must dispose it. The fixed seed makes the contents
    /// the same on each run.
    /// </summary>
    private static TempDir BundleFolder(out byte[] bytes)
    {
        var dir = new TempDir();
        Directory.CreateDirectory(dir.Sub("1/ab"));
        bytes = new byte[5000];
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(dir.Sub("1/ab/ab_zone"), bytes);
        return dir;
    }

    // A HEAD answer has no body, so the header's end is the end of the response.
    private static async Task<string> ReadHeaderAsync(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int length = 0;
        while (length < buffer.Length)
        {
            // Reads one byte at a time so that nothing after the blank line is taken from the
            // stream; those bytes would belong to the next response.
            int read = await stream.ReadAsync(buffer.AsMemory(length, 1));
            // Zero means the server closed the connection. The text so far is returned, possibly
            // empty, and the caller's assertions judge it; a header that fills the 8192-byte
            // buffer is likewise returned cut off.
            if (read == 0)
            {
                break;
            }

            length += read;
            if (buffer.AsSpan(0, length).EndsWith("\r\n\r\n"u8))
            {
                break;
            }
        }

        return Encoding.ASCII.GetString(buffer, 0, length);
    }
}
