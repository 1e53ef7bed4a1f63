using System;

namespace Orv.ContentBuild.Art;

/// <summary>Smooth value noise on a seeded lattice, optionally periodic so that a tile repeats without seams.</summary>
internal sealed class ValueNoise
{
    private readonly float[] _lattice;
    private readonly int _cellsX;
    private readonly int _cellsY;
    private readonly float _cell;

    public ValueNoise(ulong seed, float cellSize, int width, int height)
    {
        _cell = cellSize;
        _cellsX = Math.Max(1, (int)MathF.Ceiling(width / cellSize));
        _cellsY = Math.Max(1, (int)MathF.Ceiling(height / cellSize));
        _lattice = new float[_cellsX * _cellsY];
        var rng = new ArtRandom(seed);
        for (int i = 0; i < _lattice.Length; i++)
        {
            _lattice[i] = rng.NextFloat();
        }
    }

    /// <summary>Noise in [0, 1); the lattice wraps, so a picture of exactly width x height tiles seamlessly.</summary>
    public float At(float x, float y)
    {
        float fx = x / _cell;
        float fy = y / _cell;
        int ix = (int)MathF.Floor(fx);
        int iy = (int)MathF.Floor(fy);
        float tx = Smooth(fx - ix);
        float ty = Smooth(fy - iy);
        float a = L(ix, iy), b = L(ix + 1, iy), c = L(ix, iy + 1), d = L(ix + 1, iy + 1);
        return (a + ((b - a) * tx)) + (((c + ((d - c) * tx)) - (a + ((b - a) * tx))) * ty);
    }

    private float L(int x, int y)
    {
        x = ((x % _cellsX) + _cellsX) % _cellsX;
        y = ((y % _cellsY) + _cellsY) % _cellsY;
        return _lattice[(y * _cellsX) + x];
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));
}
