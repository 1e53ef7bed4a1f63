/*
 * Checks how a request reports the main outcomes of a download: success, error status, time-out,
 * refused or cut connection, bad URL, abort and bundle bodies. Each test prepares a server route
 * or a dead address, sends the request and runs the engine loop on the test's own thread, because
 * completion is delivered inside a frame. Afterwards it reads Result together with the code, error
 * and data that belong to that outcome. Requests that were sent are run to their end or disposed,
 * so no transfer is left to the next test.
 */
using System;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orv.Engine.Bundles;
using Orv.Engine.Http;
using Orv.Engine.Loop;
using Orv.Engine.Objects;
using WebRequest = Orv.Engine.Http.WebRequest;

namespace Orv.Engine.Tests.Http;

public sealed class WebRequestTests : LoopbackHttpTests
{
    [Fact]
    public void Get_Ok_SucceedsWithBodyAndCode()
    {
        var body = Encoding.UTF8.GetBytes("catalogue bytes");
        _server.Respond("/ok", 200, "OK", body);
        using var request = WebRequest.Get(_server.Url("/ok"));

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the download of /ok");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(body, request.Data);
        Assert.Null(request.Error);
        // Byte count and progress are read after completion, so they must show the finished state:
        // the whole length and exactly 1.
        Assert.Equal((ulong)body.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Theory]
    [InlineData("/missing", 404, "Not Found")]
    [InlineData("/broken", 500, "Internal Server Error")]
    public void Get_ErrorStatus_IsProtocolErrorWithCode(string path, int status, string reason)
    {
        _server.Respond(path, status, reason, Encoding.UTF8.GetBytes("nope"));
        using var request = WebRequest.Get(_server.Url(path));

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the request for " + path);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        // The error repeats the status line of the answer, so status 404 gives "HTTP/1.1 404 Not
        // Found".
        Assert.Equal($"HTTP/1.1 {status} {reason}", request.Error);
    }

    [Fact]
    public void Get_ServerSlowerThanTimeOut_IsConnectionError()
    {
        _server.Hang("/slow");
        using var request = WebRequest.Get(_server.Url("/slow"));
        // The route never answers, so only the time-out can end this request before the test
        // budget does.
        request.Timeout = 1;

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the time-out of /slow");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Null(request.Data);
    }

    [Fact]
    public void Get_RefusedConnection_IsConnectionError()
    {
        // Starting and stopping a listener yields a port that was free a moment ago and on which
        // nothing listens now, so the connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/nothing");

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the refused connection");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Only the start of the text is compared, so whatever detail follows it does not matter to
        // the test.
        Assert.StartsWith("Cannot connect to destination host", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void Get_BodyShorterThanAnnounced_IsConnectionErrorWithoutData()
    {
        // The connection closes with 90 of the 100 announced bytes missing. The 10 that arrived
        // must not show up in Data, or a caller could take them for the whole body.
        _server.Truncate("/cut", announced: 100, sent: new byte[10]);
        using var request = WebRequest.Get(_server.Url("/cut"));

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the truncated body");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Connection lost before the whole body arrived", request.Error);
        Assert.Null(request.Data);
    }

    [Fact]
    public void SendWebRequest_Completion_ArrivesOnTheMainThreadInAFrame()
    {
        _server.Respond("/ok", 200, "OK", new byte[3]);
        using var request = WebRequest.Get(_server.Url("/ok"));
        int mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison below also fails if the handler did
        // not run.
        int completedOn = -1;
        bool sawMainThread = false;

        var operation = request.SendWebRequest();
        // The handler is attached after sending and is still in time, because completion waits for
        // a frame and none has run yet.
        operation.Completed += _ =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            sawMainThread = EngineLoop.IsMainThread;
        };
        Assert.False(operation.IsDone);
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the download of /ok");

        Assert.Equal(mainThread, completedOn);
        Assert.True(sawMainThread);
    }

    [Fact]
    public void GetBundle_BodyIsNoBundle_IsDataProcessingError()
    {
        _server.Respond("/bundle", 200, "OK", Encoding.UTF8.GetBytes("not a bundle at all"));
        // Captures the log before the request is sent, since the failed opening is reported there
        // during the download.
        using var log = new Logging.LogCapture();
        using var request = WebRequest.GetBundle(_server.Url("/bundle"));

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the bundle download");

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Null(request.Bundle);
        // The transfer itself went well, so the code is 200; the failure lies in the content, and
        // the logged error names the URL it came from.
        Assert.Equal(200, request.ResponseCode);
        Assert.Contains(log.Sink.Lines, line => line.Level == Orv.Engine.Logging.LogLevel.Error && line.Message.Contains("/bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void GetBundle_ValidBundle_SucceedsWithAnOpenBundle()
    {
        var writer = new BundleWriter("net_bundle");
        writer.AddText("Assets/Res/net/readme.txt", "hello");
        _server.Respond("/net.ab", 200, "OK", writer.ToBytes());
        using var request = WebRequest.GetBundle(_server.Url("/net.ab"));

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the bundle download");

        Assert.Equal(WebRequestResult.Success, request.Result);
        var bundle = Assert.IsType<Bundle>(request.Bundle);
        Assert.Equal(["Assets/Res/net/readme.txt"], bundle.GetAllAssetNames());
        // A bundle request hands over its body as an open bundle and leaves Data null.
        Assert.Null(request.Data);
        // Disposing early shows that the bundle does not belong to the request: it still exists
        // afterwards, and the test must unload it. The using declaration disposes the request a
        // second time, which has to be harmless.
        request.Dispose();
        Assert.True(EngineObject.Exists(bundle));
        bundle.Unload(true);
    }

    /// <summary>
    /// The first text is no absolute URL; the second is well formed but has a scheme other than
    /// HTTP. Both are reported through the operation and not thrown, one frame after sending, which
    /// leaves the caller time to attach a Completed handler.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void SendWebRequest_MalformedUrl_FinishesNextFrameAsConnectionError(string url)
    {
        using var request = WebRequest.Get(url);

        var operation = request.SendWebRequest();
        Assert.False(operation.IsDone);
        _loop.Step();

        Assert.True(operation.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public void Dispose_InFlight_FinishesAtOnceAsAborted()
    {
        _server.Hang("/slow");
        var request = WebRequest.Get(_server.Url("/slow"));
        var operation = request.SendWebRequest();

        request.Dispose();

        // No frame runs between Dispose and this check, so the abort must finish the operation
        // within the call itself.
        Assert.True(operation.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        // Runs frames until the loop holds no pending posts, so that nothing the worker posted is
        // left behind when the test ends.
        _loop.RunUntilReal(() => _loop.PendingPostCount == 0, s_budget, "the aborted worker");
    }

    [Fact]
    public void SendWebRequest_Twice_Throws()
    {
        _server.Respond("/ok", 200, "OK", new byte[1]);
        using var request = WebRequest.Get(_server.Url("/ok"));
        var operation = request.SendWebRequest();

        // A request object stands for one transfer. The second call throws, while the first
        // operation stays valid and is run to its end below.
        Assert.Throws<InvalidOperationException>(() => { request.SendWebRequest(); });
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the download of /ok");
    }
}
