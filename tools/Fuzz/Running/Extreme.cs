namespace Orv.Fuzz.Running;

/// <summary>The input with the largest figure of one kind seen so far (time in ms, or bytes).</summary>
/// <param name="Value">The figure.</param>
/// <param name="Index">The input's index (-1 for a seed).</param>
/// <param name="Length">The input's size in bytes.</param>
public readonly record struct Extreme(double Value, long Index, int Length)
{
    public Extreme Max(Extreme other) => other.Value > Value ? other : this;
}
