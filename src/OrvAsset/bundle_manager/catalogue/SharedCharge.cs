using System;
using System.Threading;

namespace OrvAsset;

/// <summary>The text bytes all threads of one <c>Init</c> have charged, against the read's whole budget.</summary>
internal sealed class SharedCharge
{
    private readonly long _limit;
    private long _total;

    public SharedCharge(long limit)
    {
        _limit = limit;
        Slice = Math.Max(limit / 64, 1);
    }

    /// <summary>How much a thread charges before it adds to the total.</summary>
    public long Slice { get; }

    /// <summary>Adds a charge; true once the total has passed the limit.</summary>
    public bool Add(long length) => Interlocked.Add(ref _total, length) > _limit;
}
