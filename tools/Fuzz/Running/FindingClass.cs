namespace Orv.Fuzz.Running;

/// <summary>All inputs of one signature: how many there were, and the smallest, kept as the repro.</summary>
public sealed class FindingClass
{
    public FindingClass(Finding smallest)
    {
        Smallest = smallest;
        Count = 1;
    }

    public Finding Smallest { get; private set; }

    public long Count { get; private set; }

    /// <summary>Counts <paramref name="finding"/>; true when it is smaller than the repro so far and replaced it.</summary>
    public bool Add(Finding finding)
    {
        Count++;
        if (finding.Input.Length >= Smallest.Input.Length)
        {
            return false;
        }

        Smallest = finding;
        return true;
    }
}
