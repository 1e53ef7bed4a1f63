using System.Collections.Generic;
using Orv.Fuzz.Mutation;

namespace Orv.Fuzz.Targets;

/// <summary>The plain way to make an input: one seed, mutated.</summary>
public static class SeedPick
{
    public static byte[] Mutated(IReadOnlyList<byte[]> seeds, ref FuzzRandom random, Mutator mutator, List<MutationKind> applied) =>
        mutator.Mutate(seeds[Index(seeds, ref random)], ref random, applied);

    /// <summary>Half the time any seed, else the smaller of two drawn at random: small inputs run fastest and still
    /// reach the same code, so they get more of the run, while every seed keeps a share.</summary>
    public static int Index(IReadOnlyList<byte[]> seeds, ref FuzzRandom random)
    {
        int a = random.Next(seeds.Count);
        if (random.OneIn(2))
        {
            return a;
        }

        int b = random.Next(seeds.Count);
        return seeds[b].Length < seeds[a].Length ? b : a;
    }

    /// <summary>The longest seed plus room for the mutations that grow an input.</summary>
    public static int MaxLength(IReadOnlyList<byte[]> seeds)
    {
        int longest = 0;
        foreach (byte[] seed in seeds)
        {
            longest = seed.Length > longest ? seed.Length : longest;
        }

        return longest + 4096;
    }
}
