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
    }

    /// <summary>Adds a charge; true once the total has passed the limit.</summary>
    public bool Add(long length) => Interlocked.Add(ref _total, length) > _limit;
}
