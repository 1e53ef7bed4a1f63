/*
 * Checks that a request with a StallTimeout ends once no data has come for that long, and that
 * each arriving byte starts the wait anew. Two kinds of time are kept apart: RunUntilReal with a
 * delta of zero waits for the socket in real time, while Step moves the engine clock that the
 * stall limit is measured on. Mixing them would make the exact second of the stall depend on the
 * speed of the machine. Other tests look at PendingWaitCount to see that the watch is gone once a
 * request has ended.
 */
using System;
using System.Threading;
using Orv.Engine.Async;
using Orv.Engine.Http;
using WebRequest = Orv.Engine.Http.WebRequest;

namespace Orv.Engine.Tests.Http;

/// <summary>
/// The stall limit against servers that never answer or drip bytes. The test releases each byte and waits for it with
/// the clock stopped; only then does it move the manual clock, so every step sees exactly the bytes it was meant to.
/// </summary>
public sealed class WebRequestStallTests : LoopbackHttpTests
{
    /// <summary>
    /// In seconds of the engine clock. The expected error text in AssertStallsAtTheLimit spells out
    /// 30, so the two must change together.
    /// </summary>
    private const int Limit = 30;

    /// <summary>
    /// Starts at zero, so a dripping route sends nothing until the test releases the gate, one byte
    /// for each release.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(0);

    public override void Dispose()
    {
        // The gate is disposed last, so it is still usable while the base class cleans up.
        base.Dispose();
        _gate.Dispose();
    }

    [Fact]
    public void Send_ServerNeverAnswers_EndsAsStalledWhenTheLimitHasPassed()
    {
        _server.Hang("/silent");
        using var request = WebRequest.Get(_server.Url("/silent"));
        request.StallTimeout = Limit;

        var operation = request.SendWebRequest();
        AssertStallsAtTheLimit(request, operation);
        // No head ever arrived, so there is no status code, unlike a drip that stops after the
        // head.
        Assert.Equal(0, request.ResponseCode);
        Assert.Null(request.Data);
    }

    [Fact]
    public void Send_DripThatStops_EndsAsStalledALimitAfterTheLastByteWasSeen()
    {
        _server.Drip("/drip", new byte[4], _gate);
        using var request = WebRequest.Get(_server.Url("/drip"));
        request.StallTimeout = Limit;
        var operation = request.SendWebRequest();
        ReleaseByte(request, 1);

        // The first look after the byte dates it; from then on nothing comes.
        _loop.Step(1, 1f);
        // The byte is seen in second 1, so the request must still wait at second 30 and end at
        // second 31. A limit counted from the time of sending would already have ended it at
        // second 30.
        AssertStallsAtTheLimit(request, operation);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void Send_DripThatKeepsComing_RunsPastTheLimitAndSucceeds()
    {
        byte[] body = [1, 2, 3, 4];
        _server.Drip("/drip", body, _gate);
        using var request = WebRequest.Get(_server.Url("/drip"));
        request.StallTimeout = Limit;
        var operation = request.SendWebRequest();

        // Stops before the last byte, which would complete the body and end the request. The three
        // rounds take 25 seconds each, 75 in all, so the total is well past the limit while no
        // single gap reaches it.
        for (int i = 1; i < body.Length; i++)
        {
            ReleaseByte(request, i);
            _loop.Step(Limit - 5, 1f);
            Assert.False(operation.IsDone, $"the request ended after byte {i}, though bytes kept coming");
        }

        _gate.Release();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the last byte", deltaSeconds: 0f);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, request.Data);
    }

    [Fact]
    public void Send_WithoutAStallLimit_WaitsForASilentServerAsLongAsTheClockRuns()
    {
        _server.Hang("/silent");
        var request = WebRequest.Get(_server.Url("/silent"));

        var operation = request.SendWebRequest();
        // Ten times the limit passes with no effect, because StallTimeout was left unset; the
        // pending count of zero shows that no watch was started either.
        _loop.Step(10 * Limit, 1f);

        Assert.False(operation.IsDone);
        Assert.Equal(0, _loop.PendingWaitCount);
        // Disposed by hand and not by a using declaration, because the error is read afterwards.
        request.Dispose();
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Send_FinishedBeforeTheLimit_LeavesNoWaitBehind()
    {
        _server.Respond("/ok", 200, "OK", new byte[3]);
        using var request = WebRequest.Get(_server.Url("/ok"));
        request.StallTimeout = Limit;

        var operation = request.SendWebRequest();
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the download of /ok", deltaSeconds: 0f);
        // Two more frames give the watch the chance to notice the end of the request and leave the
        // loop.
        _loop.Step(2, 1f);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(0, _loop.PendingWaitCount);
    }

    [Fact]
    public void Dispose_WhileWatched_AbortsAndStopsTheWatch()
    {
        _server.Hang("/silent");
        var request = WebRequest.Get(_server.Url("/silent"));
        request.StallTimeout = Limit;
        var operation = request.SendWebRequest();
        _loop.Step(3, 1f);

        request.Dispose();
        // A whole limit passes after the abort. A watch still running would now report a stall, so
        // the error must remain the one set by Dispose.
        _loop.Step(Limit, 1f);

        Assert.True(operation.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(0, _loop.PendingWaitCount);
    }

    [Fact]
    public void StallTimeout_Negative_Throws()
    {
        using var request = WebRequest.Get("http://127.0.0.1:1/x");

        Assert.Throws<ArgumentOutOfRangeException>(() => request.StallTimeout = -1);
    }

    [Fact]
    public void StallTimeout_AfterSending_Throws()
    {
        _server.Respond("/ok", 200, "OK", new byte[1]);
        using var request = WebRequest.Get(_server.Url("/ok"));
        var operation = request.SendWebRequest();

        // The watch is set up when the request is sent, so a later change is refused and not
        // silently ignored.
        Assert.Throws<InvalidOperationException>(() => request.StallTimeout = 5);
        _loop.RunUntilReal(() => operation.IsDone, s_budget, "the download of /ok");
    }

    // Lets one more byte go and waits for the client to have it, with the clock standing still.
    // One second short of the limit the request still waits; the second that reaches it ends the request as stalled.
    private void AssertStallsAtTheLimit(WebRequest request, WebRequestOperation operation)
    {
        _loop.Step(Limit - 1, 1f);
        Assert.False(operation.IsDone);
        _loop.Step(1, 1f);

        Assert.True(operation.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request stalled: no data received for 30 s", request.Error);
    }

    /// <summary>
    /// The total is the number of bytes received so far, not the number released now, so callers
    /// pass 1, 2, 3 in turn. The wait is for an exact match, and a wrong total would run out the
    /// budget.
    /// </summary>
    private void ReleaseByte(WebRequest request, int total)
    {
        _gate.Release();
        _loop.RunUntilReal(() => request.DownloadedBytes == (ulong)total, s_budget, $"byte {total} to arrive", deltaSeconds: 0f);
    }
}
