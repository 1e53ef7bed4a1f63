using System;
using System.Linq;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Loop;
using Orv.Engine.Tests.Logging;
using Orv.Engine.Timing;

namespace Orv.Tests.Shared;

// What every fixture that runs the engine owns for one test: a loop on a manual clock, the engine log captured in
// memory and a private temp folder. The bundle registry is process-wide, so Dispose first closes the bundles the test
// left open (every one, or those the owner claims) before the next test can find them; then it stops the loop,
// detaches the log and deletes the folder. Linked source, so it stays internal in each test project.
internal sealed class EngineScope : IDisposable
{
    private readonly Func<Bundle, bool>? _ownsBundle;

    /// <param name="ownsBundle">Which open bundles Dispose closes; every one when null.</param>
    public EngineScope(Func<Bundle, bool>? ownsBundle = null)
    {
        _ownsBundle = ownsBundle;
        Temp = new TempDir();
        Capture = new LogCapture();
        Loop = EngineLoop.CreateManual(out ManualClock clock);
        Clock = clock;
    }

    public TempDir Temp { get; }

    public string Directory => Temp.Path;

    public LogCapture Capture { get; }

    public MemoryLogSink Log => Capture.Sink;

    public EngineLoop Loop { get; }

    public ManualClock Clock { get; }

    public void Dispose()
    {
        foreach (Bundle open in Bundle.OpenBundles.ToArray())
        {
            if (_ownsBundle is null || _ownsBundle(open))
            {
                open.Unload(true);
            }
        }

        Loop.Dispose();
        Capture.Dispose();
        Temp.Dispose();
    }
}
