using System.Collections.Generic;
using Orv.Fuzz.Mutation;

namespace Orv.Fuzz.Targets;

/// <summary>A reader of plain bytes with no state of its own between inputs: inputs are mutated seeds, runs may go side
/// by side, and nothing needs resetting or disposing.</summary>
public abstract class SeededTarget : IFuzzTarget
{
    protected SeededTarget(IReadOnlyList<byte[]> seeds)
    {
        Seeds = seeds;
        MaxInputLength = SeedPick.MaxLength(seeds);
    }

    public abstract string Name { get; }

    public bool RunsAlone => false;

    public IReadOnlyList<byte[]> Seeds { get; }

    public int MaxInputLength { get; }

    public (string Memory, string Time) CostliestSteps => (string.Empty, string.Empty);

    public byte[] MakeInput(ref FuzzRandom random, Mutator mutator, List<MutationKind> applied) =>
        SeedPick.Mutated(Seeds, ref random, mutator, applied);

    public abstract bool Run(byte[] input);

    public void Reset()
    {
    }

    public void Dispose()
    {
    }
}
