using System.Collections.Generic;
using Orv.FlexBuffers;
using Orv.Fuzz.Mutation;

namespace Orv.Fuzz.Targets;

/// <summary>The whole-document FlexBuffers decoder, <see cref="FlexDocument.Decode"/>; its documented failure is
/// <see cref="FlexBufferException"/>.</summary>
public sealed class FlexDocumentTarget : IFuzzTarget
{
    public const string TargetName = "flex";

    public FlexDocumentTarget(IReadOnlyList<byte[]> seeds)
    {
        Seeds = seeds;
        MaxInputLength = SeedPick.MaxLength(seeds);
    }

    public string Name => TargetName;

    public bool RunsAlone => false;

    public IReadOnlyList<byte[]> Seeds { get; }

    public int MaxInputLength { get; }

    public byte[] MakeInput(ref FuzzRandom random, Mutator mutator, List<MutationKind> applied) =>
        SeedPick.Mutated(Seeds, ref random, mutator, applied);

    public bool Run(byte[] input)
    {
        try
        {
            FlexDocument.Decode(input);
            return true;
        }
        catch (FlexBufferException)
        {
            return false;
        }
    }

    public (string Memory, string Time) CostliestSteps => (string.Empty, string.Empty);

    public void Reset()
    {
    }

    public void Dispose()
    {
    }
}
