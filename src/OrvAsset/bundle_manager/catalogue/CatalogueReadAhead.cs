using System;
using System.Threading;
using Orv.FlexBuffers;

namespace OrvAsset;

/// <summary>
/// Reads the entries of <c>bundleList</c> and then <c>assetList</c> in runs of consecutive entries, on pool threads as
/// well as on the calling thread, while the calling thread takes the runs back in catalogue order and enters them into
/// the tables.
/// </summary>
/// <remarks>
/// A run is read front to back by one thread and stops at its first failing entry, keeping that failure; an entry's
/// record, strings, failure and text charges depend on the entry alone, so the caller, replaying the runs in order,
/// enters exactly what a single thread would have entered and stops at the same failure. The runs in flight are bounded
/// by a ring of slots, so read-ahead memory does not grow with the catalogue. The calling thread reads any run nobody
/// has claimed before it waits, so the read finishes even when no pool thread ever starts; it waits only for a run
/// another thread is reading.
/// </remarks>
internal sealed class CatalogueReadAhead
{
    private readonly byte[] _bytes;
    private readonly FlexVector _bundles;
    private readonly FlexVector _assets;
    private readonly int _runLength;
    private readonly int _threads;
    private readonly EntryBatch[] _slots;
    private readonly TextBudget _budget;
    private readonly SharedCharge _shared;
    private readonly object _gate = new();
    private int _next;
    private volatile int _released;
    private volatile bool _stopped;

    public CatalogueReadAhead(byte[] bytes, FlexVector bundles, FlexVector assets, int runLength, int threads, TextBudget budget)
    {
        _bytes = bytes;
        _budget = budget;
        _shared = new SharedCharge(budget.Limit);
        _bundles = bundles;
        _assets = assets;
        _runLength = runLength;
        _threads = threads;
        BundleRuns = Runs(bundles.Length);
        AllRuns = BundleRuns + Runs(assets.Length);
        _slots = new EntryBatch[Math.Max(1, Math.Min(AllRuns, 4 * (threads + 1)))];
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i] = new EntryBatch(runLength);
        }
    }

    /// <summary>The runs of <c>bundleList</c>; the runs of <c>assetList</c> follow them.</summary>
    public int BundleRuns { get; }

    public int AllRuns { get; }

    /// <summary>The position in its list of the first entry of <paramref name="run"/>.</summary>
    public int FirstEntry(int run) => (run < BundleRuns ? run : run - BundleRuns) * _runLength;

    public void Start()
    {
        for (int i = 0; i < _threads; i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static ahead => ahead.Work(), this, preferLocal: false);
        }
    }

    /// <summary>The batch of <paramref name="run"/> once read, reading unclaimed runs meanwhile with the caller's
    /// <paramref name="state"/>. Hand it back with <see cref="Release"/>.</summary>
    public EntryBatch Take(int run, ReaderState state)
    {
        EntryBatch slot = _slots[run % _slots.Length];
        while (!(slot.Run == run && slot.Done))
        {
            if (TryClaim(wait: false, out int other))
            {
                // The run the caller needs next is read against exactly what is left of the budget.
                if (other == run)
                {
                    Read(run, state, _budget.Remaining, null);
                }
                else
                {
                    Read(other, state, _budget.Limit, _shared);
                }

                continue;
            }

            // Claimed by a pool thread that is reading it now; its end pulses the slot. The time-out only guards a
            // missed pulse.
            lock (slot)
            {
                if (!(slot.Run == run && slot.Done))
                {
                    Monitor.Wait(slot, 10);
                }
            }
        }

        if (slot.Abandoned)
        {
            Read(run, state, _budget.Remaining, null);
        }

        return slot;
    }

    /// <summary>Frees the slot of <paramref name="run"/>, which the caller has entered, for a later run.</summary>
    public void Release(int run)
    {
        _released = run + 1;
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Lets the pool threads go: they finish the run in hand and claim no other.</summary>
    public void Stop()
    {
        _stopped = true;
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
        }
    }

    private int Runs(int entries) => (entries + _runLength - 1) / _runLength;

    private void Work()
    {
        var state = new ReaderState();
        while (TryClaim(wait: true, out int run))
        {
            Read(run, state, _budget.Limit, _shared);
        }
    }

    private bool TryClaim(bool wait, out int run)
    {
        while (true)
        {
            int next = Volatile.Read(ref _next);
            if (next >= AllRuns || _stopped)
            {
                run = -1;
                return false;
            }

            // A run may only take a slot whose previous run has been entered.
            if (next >= _released + _slots.Length)
            {
                if (!wait)
                {
                    run = -1;
                    return false;
                }

                lock (_gate)
                {
                    if (!_stopped && Volatile.Read(ref _next) >= _released + _slots.Length)
                    {
                        Monitor.Wait(_gate, 10);
                    }
                }

                continue;
            }

            if (Interlocked.CompareExchange(ref _next, next + 1, next) == next)
            {
                run = next;
                return true;
            }
        }
    }

    // A run read with its own limit can only stop where the replay is bound to fail; one that shares the read-ahead's
    // limit may instead be abandoned, to be read again by the caller.
    private void Read(int run, ReaderState state, long stopAbove, SharedCharge? shared)
    {
        EntryBatch batch = _slots[run % _slots.Length];
        batch.Reset(run);
        batch.Charges.Clear(stopAbove, shared);
        state.Texts.BeginRun();
        state.Texts.Charges = batch.Charges;
        bool bundles = run < BundleRuns;
        FlexVector list = bundles ? _bundles : _assets;
        int first = FirstEntry(run);
        int end = Math.Min(first + _runLength, list.Length);
        var reader = new FlexSpanReader(_bytes);
        for (int index = first; index < end; index++)
        {
            int k = index - first;
            try
            {
                if (bundles)
                {
                    batch.Bundles[k] = AssetBundleDataReader.ReadBundle(reader, list, index, state.BundleShape, state.Texts);
                }
                else
                {
                    AssetBundleDataReader.ReadAsset(reader, list, index, state.AssetShape, state.Texts, out batch.Keys[k], out batch.Assets[k]);
                }
            }
            catch (ReadStop stop)
            {
                batch.Charges.EndEntry(k);
                batch.Abandoned = stop.Abandoned;
                batch.Error = stop;
                break;
            }
            catch (Exception e)
            {
                // Carried to the calling thread, which raises it where a single-threaded read would have: nothing is
                // swallowed, and a pool thread never dies of a malformed catalogue.
                batch.Charges.EndEntry(k);
                batch.Error = e;
                break;
            }

            batch.Charges.EndEntry(k);
            batch.Count = k + 1;
        }

        lock (batch)
        {
            batch.Done = true;
            Monitor.PulseAll(batch);
        }
    }
}
