/*
 * Logs callbacks for tests to read after they have stepped the loop: names in order in Calls, and
 * frame numbers beside them. A frame of -1 means the callback has not run yet, while 0 is also
 * what gets recorded when no loop is current.
 */
using System.Collections.Generic;
using Orv.Engine.Loop;
using Orv.Engine.Scene;

namespace Orv.Engine.Tests.Scene;

/// <summary>A component that records its callbacks, with the frame each ran in.</summary>
public sealed class Probe : Component
{
    public int Speed = 3;
    public string Label = "default";
    public SceneObject? Target;
    public Probe? Partner;
    public int[] Values = [1, 2];

    public List<string> Calls { get; } = new();

    public int StartFrame { get; private set; } = -1;

    public int FirstUpdateFrame { get; private set; } = -1;

    public int Ticks { get; private set; }

    public List<int> TickFrames { get; } = new();

    protected override void Start()
    {
        StartFrame = EngineLoop.Current?.FrameCount ?? 0;
        Calls.Add("Start");
    }

    protected override void Update()
    {
        // Only the first Update may set the frame; the test is for a negative value because 0 can
        // be a recorded frame.
        if (FirstUpdateFrame < 0)
        {
            FirstUpdateFrame = EngineLoop.Current?.FrameCount ?? 0;
        }

        Calls.Add("Update");
    }

    protected override void OnDestroy() => Calls.Add("OnDestroy");

    private void Tick()
    {
        Ticks++;
        TickFrames.Add(EngineLoop.Current?.FrameCount ?? 0);
    }
}
