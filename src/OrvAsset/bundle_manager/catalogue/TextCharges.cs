using System;

namespace OrvAsset;

/// <summary>The text charges of a run of entries, in reading order, each with the entry it belongs to, so that the
/// reader can replay them against its budget as it enters the entries into the tables.</summary>
/// <remarks>A run whose charges alone pass its limit is stopped there: the replay is then bound to fail at or before
/// that text, so nothing after it is needed, and hostile text never piles up in runs read ahead. A run read ahead also
/// stops once all threads together have charged more than the whole budget; the caller reads that run again itself.</remarks>
internal sealed class TextCharges
{
    private long[] _lengths;
    private long _runTotal;
    private long _stopAbove = long.MaxValue;
    private long _unshared;
    private SharedCharge? _shared;
    private int[] _positions;
    private readonly int[] _ends;

    public TextCharges(int entries)
    {
        _lengths = new long[entries * 3];
        _positions = new int[entries * 3];
        _ends = new int[entries];
    }

    /// <summary>The number of charges written.</summary>
    public int Count { get; private set; }

    /// <summary>Forgets every charge and sets the limits of the next run.</summary>
    /// <param name="stopAbove">The run stops when its charges pass this.</param>
    /// <param name="shared">The charges of all threads; the run is abandoned when they pass its limit. Null for a run
    /// that must be read to its end or to its own limit.</param>
    public void Clear(long stopAbove = long.MaxValue, SharedCharge? shared = null)
    {
        Count = 0;
        _runTotal = 0;
        _unshared = 0;
        _stopAbove = stopAbove;
        _shared = shared;
    }

    /// <summary>Writes down a charge of the entry being read.</summary>
    /// <exception cref="ReadStop">A limit of the run was passed.</exception>
    public void Add(long length, int position)
    {
        if (Count == _lengths.Length)
        {
            Array.Resize(ref _lengths, _lengths.Length * 2);
            Array.Resize(ref _positions, _positions.Length * 2);
        }

        _lengths[Count] = length;
        _positions[Count] = position;
        Count++;
        _runTotal += length;
        if (_runTotal > _stopAbove)
        {
            throw new ReadStop(abandoned: false);
        }

        // The threads' total is one contended counter, so it is told in slices of the budget rather than per text; it
        // then lags by at most a slice per thread.
        _unshared += length;
        if (_shared is not null && _unshared >= _shared.Slice)
        {
            long told = _unshared;
            _unshared = 0;
            if (_shared.Add(told))
            {
                throw new ReadStop(abandoned: true);
            }
        }
    }

    /// <summary>Closes entry <paramref name="entry"/> of the run: its charges are those written since the last entry.</summary>
    public void EndEntry(int entry) => _ends[entry] = Count;

    /// <summary>Where the charges of entry <paramref name="entry"/> end.</summary>
    public int EndOf(int entry) => _ends[entry];

    public long LengthAt(int index) => _lengths[index];

    public int PositionAt(int index) => _positions[index];
}
