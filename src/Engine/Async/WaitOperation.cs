namespace Orv.Engine.Async;

/// <summary>A timed wait: finishes on the first frame whose loop clock has reached its deadline.</summary>
/// <remarks>Made by <see cref="Loop.TimedWait.Milliseconds"/>. Main thread only.</remarks>
public sealed class WaitOperation : AsyncOperation
{
    internal WaitOperation(double deadlineSeconds)
    {
        DeadlineSeconds = deadlineSeconds;
    }

    /// <summary>The loop clock reading, in real seconds, at or after which the wait finishes.</summary>
    public double DeadlineSeconds { get; }

    internal void Finish() => Complete();
}
