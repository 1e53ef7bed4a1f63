namespace OrvAsset.Tests.Fixtures;

/// <summary>How a test loader's read ends, and after how many frames of the harness.</summary>
/// <param name="Outcome">What the read does.</param>
/// <param name="Frames">0: inside the hand-out (a synchronous read); n: at the n-th frame after the hand-out.</param>
public readonly record struct ReadPlan(ReadOutcome Outcome, int Frames)
{
    public static ReadPlan OpenAfter(int frames) => new(ReadOutcome.Open, frames);

    public static ReadPlan FailAfter(int frames) => new(ReadOutcome.Fail, frames);

    public static ReadPlan Never => new(ReadOutcome.Never, 0);

    public static ReadPlan AbandonAfter(int frames) => new(ReadOutcome.AbandonWait, frames);
}
