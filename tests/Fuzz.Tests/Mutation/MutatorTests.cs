/*
 * Checks what makes a fuzz finding repeatable: an input depends only on seed, target name and
 * index, and mutation never writes to the seed it starts from. The tests loop over many indices or
 * random seeds, and the messages name the input that broke the rule.
 */
using System;
using System.Collections.Generic;
using Orv.Fuzz.Mutation;
using Orv.Fuzz.Targets;

namespace Orv.Fuzz.Tests.Mutation;

public sealed class MutatorTests
{
    [Theory]
    [InlineData(FlexDocumentTarget.TargetName)]
    [InlineData(CatalogueTarget.TargetName)]
    [InlineData(BundleTarget.TargetName)]
    public void MakeInput_SameSeedAndIndex_SameBytes(string name)
    {
        using IFuzzTarget target = FuzzTargets.Create(name);
        var mutator = new Mutator(target.Seeds, target.MaxInputLength);
        var applied = new List<MutationKind>();
        for (long i = 0; i < 300; i++)
        {
            // Two equal generators are needed because MakeInput takes its generator by reference
            // and advances it. The mutator and the list are shared, so state left in them by the
            // first making must not change the second.
            FuzzRandom first = FuzzRandom.ForInput(7, name, i);
            FuzzRandom second = FuzzRandom.ForInput(7, name, i);
            byte[] a = target.MakeInput(ref first, mutator, applied);
            byte[] b = target.MakeInput(ref second, mutator, applied);
            Assert.True(a.AsSpan().SequenceEqual(b), $"input {i} of seed 7 differs between two makings");
            Assert.True(a.Length <= target.MaxInputLength, $"input {i} of seed 7 is {a.Length} bytes, past {target.MaxInputLength}");
        }
    }

    [Fact]
    public void Mutate_LeavesTheSeedUnchanged()
    {
        byte[] seed = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];
        // Both the mutator and Mutate receive the seed array itself, so only a separate clone can
        // reveal a write to it.
        byte[] copy = (byte[])seed.Clone();
        var mutator = new Mutator([seed], 64);
        for (ulong s = 0; s < 500; s++)
        {
            var random = new FuzzRandom(s);
            mutator.Mutate(seed, ref random);
        }

        Assert.Equal(copy, seed);
    }

    [Fact]
    public void ForInput_DifferentIndices_DifferentStreams()
    {
        var seen = new HashSet<ulong>();
        for (long i = 0; i < 1000; i++)
        {
            FuzzRandom random = FuzzRandom.ForInput(1, "flex", i);
            // Add returns false for a value already present, so two indices whose streams start
            // with the same draw fail here.
            Assert.True(seen.Add(random.NextUInt64()), $"input {i} repeats an earlier input's first draw");
        }
    }
}
