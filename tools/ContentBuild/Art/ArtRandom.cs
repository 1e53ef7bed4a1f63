namespace Orv.ContentBuild.Art;

/// <summary>
/// A small seeded generator (xorshift64*) owned by the art code, so the generated pictures depend on the seed alone
/// and never on the runtime's own random number algorithm.
/// </summary>
internal sealed class ArtRandom
{
    private ulong _state;

    public ArtRandom(ulong seed)
    {
        _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed * 0x9E3779B97F4A7C15UL;
        Next();
    }

    public ulong Next()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>A value in [0, 1).</summary>
    public float NextFloat() => (Next() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + ((max - min) * NextFloat());

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => min + (int)((Next() >> 33) % (ulong)(max - min));

    public bool Chance(float p) => NextFloat() < p;
}
