using System;
using System.Globalization;
using System.Threading;
using Orv.Engine.Async;
using Orv.Engine.Loop;

namespace Orv.Engine.Http;

public sealed partial class WebRequest
{
    // How often, in real seconds of the loop clock, a watched transfer is looked at. Progress is dated at the look
    // that first sees it, so a stall is called between the limit and the limit plus this after the last byte.
    private const double StallLookSeconds = 1.0;

    // A manual clock that sums deltas can land a hair below a deadline it should meet; the loop's waits allow the same.
    private const double ClockSlack = 1e-9;

    // Bumped by the worker when the answer's head arrives and on every read that brings bytes; the main thread only
    // compares it with what it saw last, so the worker never reads the clock, which belongs to the main thread.
    private long _progress;
    private long _progressSeen;
    private double _progressAt;
    private Action<AsyncOperation>? _lookForStall;

    // The watch runs on the loop's timed waits, so it reads the loop's clock as every other timed thing does: a test
    // on a manual clock decides when time passes, and a stall is called inside a frame, on the main thread.
    private void WatchForStall(EngineLoop loop)
    {
        _progressAt = loop.Clock.ElapsedSeconds;
        _progressSeen = Interlocked.Read(ref _progress);
        _lookForStall = _ => LookForStall(loop);
        ArmStallLook(loop);
    }

    private void ArmStallLook(EngineLoop loop)
    {
        double now = loop.Clock.ElapsedSeconds;
        double untilStall = _progressAt + _stallTimeout - now;
        loop.AddWait(Math.Min(StallLookSeconds, Math.Max(0.0, untilStall))).Completed += _lookForStall!;
    }

    private void LookForStall(EngineLoop loop)
    {
        if (IsDone || _disposed)
        {
            _lookForStall = null;
            return;
        }

        double now = loop.Clock.ElapsedSeconds;
        long progress = Interlocked.Read(ref _progress);
        if (progress != _progressSeen)
        {
            _progressSeen = progress;
            _progressAt = now;
        }
        else if (now + ClockSlack >= _progressAt + _stallTimeout)
        {
            _lookForStall = null;
            lock (_gate)
            {
                _cancel?.Cancel();
            }

            string text = string.Create(CultureInfo.InvariantCulture, $"Request stalled: no data received for {_stallTimeout} s");
            Finish(new TransferOutcome(this, WebRequestResult.ConnectionError, text, Interlocked.Read(ref _headCode), null));
            return;
        }

        ArmStallLook(loop);
    }
}
