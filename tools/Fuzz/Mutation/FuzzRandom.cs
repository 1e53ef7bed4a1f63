namespace Orv.Fuzz.Mutation;

/// <summary>A small seeded generator (SplitMix64) whose sequence is fixed by this file alone, so a seed names the same
/// inputs on every runtime and machine.</summary>
public struct FuzzRandom
{
    private ulong _state;

    public FuzzRandom(ulong seed)
    {
        _state = seed;
    }

    /// <summary>The generator of input <paramref name="index"/> of a run: each input draws from its own stream, so inputs
    /// can be made in any order, on any thread, and one input can be made again alone.</summary>
    public static FuzzRandom ForInput(ulong runSeed, string target, long index)
    {
        ulong h = runSeed ^ 0x9E3779B97F4A7C15UL;
        foreach (char c in target)
        {
            h = (h ^ c) * 0x100000001B3UL;
        }

        var r = new FuzzRandom(h ^ ((ulong)index * 0xD1B54A32D192ED03UL));
        r.NextUInt64();
        return r;
    }

    public ulong NextUInt64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number in [0, <paramref name="bound"/>); 0 when the bound is 0 or less.</summary>
    public int Next(int bound) => bound <= 0 ? 0 : (int)(NextUInt64() % (ulong)bound);

    /// <summary>A number in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public int Next(int min, int max) => min + Next(max - min);

    /// <summary>True with probability 1 / <paramref name="n"/>.</summary>
    public bool OneIn(int n) => Next(n) == 0;
}
