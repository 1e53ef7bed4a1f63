/*
 * Collects frame times through Add and derives the longest time, the median and percentiles from
 * them, once for the whole run and once for the frames flagged as loading, which count in both
 * sets.
 */
using System;
using System.Collections.Generic;

namespace OrvGame.Autoplay;

/// <summary>Frame times of a run, overall and while something was loading (requests, downloads or bundle reads in flight).</summary>
internal sealed class FrameStats
{
    private readonly List<float> _all = new(8192);
    private readonly List<float> _loading = new(4096);

    public int Frames => _all.Count;

    public int LoadingFrames => _loading.Count;

    public float LongestMs { get; private set; }

    public float LongestLoadingMs { get; private set; }

    public void Add(float milliseconds, bool loading)
    {
        _all.Add(milliseconds);
        LongestMs = Math.Max(LongestMs, milliseconds);
        if (loading)
        {
            _loading.Add(milliseconds);
            LongestLoadingMs = Math.Max(LongestLoadingMs, milliseconds);
        }
    }

    public float MedianMs => Median(_all);

    public float MedianLoadingMs => Median(_loading);

    public float Percentile(float p, bool loadingOnly)
    {
        List<float> source = loadingOnly ? _loading : _all;
        if (source.Count == 0)
        {
            return 0;
        }

        var sorted = new List<float>(source);
        sorted.Sort();
        // Nearest rank, with p as a fraction: 0.5 of 5 samples gives ceil(2.5) - 1 = index 2. The
        // clamp covers p = 0, which would give index -1.
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    private static float Median(List<float> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = new List<float>(values);
        sorted.Sort();
        int mid = sorted.Count / 2;
        // An even count has no middle element, so 4 samples average indexes 1 and 2.
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2f;
    }
}
