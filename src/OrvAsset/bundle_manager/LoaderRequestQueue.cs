using System;
using System.Collections.Generic;

namespace OrvAsset;

/// <summary>
/// The scheduler's request queue: loaders waiting for a slot of the request budget, handed out lowest first by the
/// loader ordering. Loaders that join between two orderings wait at the tail, in the order of joining, and take their
/// place at the next <see cref="Order"/>.
/// </summary>
/// <remarks>
/// The ordered part is a list of small blocks, each held highest first, the blocks themselves highest first: the lowest
/// loader is the last entry of the last block, so a hand-out removes from the end of a list, and a loader that joins is
/// placed by two binary searches and shifts at most one block. Only when a queued loader's place may have changed (the
/// ordering version moved) is everything sorted again. Emptied blocks are kept for reuse, so a queue that holds about
/// the same number of loaders from frame to frame allocates nothing. Main thread only.
/// </remarks>
internal sealed class LoaderRequestQueue
{
    // A block splits in two when it would pass this size, so a placement shifts at most this many entries.
    private const int BlockLimit = 256;

    // A sort leaves the blocks half full, so the loaders that join next have room without a split.
    private const int BlockFill = BlockLimit / 2;

    private static readonly Comparison<AssetBundleLoader> s_highestFirst = static (a, b) => AssetBundleLoader.Compare(b, a);

    private readonly List<List<AssetBundleLoader>> _blocks = new();
    private readonly Stack<List<AssetBundleLoader>> _spareBlocks = new();

    // Loaders that joined since the last ordering; those before _joinedHead have been handed out already.
    private readonly List<AssetBundleLoader> _joined = new();
    private readonly List<AssetBundleLoader> _sortScratch = new();
    private int _joinedHead;
    private int _orderedCount;
    private int _orderedVersion = -1;

    /// <summary>The loaders in the queue, ordered or not.</summary>
    public int Count => _orderedCount + _joined.Count - _joinedHead;

    /// <summary>Appends <paramref name="loader"/> at the tail; no test of membership or state.</summary>
    public void Append(AssetBundleLoader loader)
    {
        loader.queuedCount++;
        _joined.Add(loader);
    }

    /// <summary>Puts every loader in its place by the loader ordering, the ones that joined at the tail included.</summary>
    public void Order()
    {
        int version = AssetBundleLoader.orderVersion;
        if (version != _orderedVersion)
        {
            SortAll();
            _orderedVersion = version;
            return;
        }

        for (int i = _joinedHead; i < _joined.Count; i++)
        {
            Place(_joined[i]);
        }

        _joined.Clear();
        _joinedHead = 0;
    }

    /// <summary>Takes the next loader to hand out: the lowest ordered one, or once none is ordered, the earliest that
    /// joined since.</summary>
    /// <returns>Whether the queue held a loader.</returns>
    public bool TryTakeNext(out AssetBundleLoader loader)
    {
        if (_orderedCount > 0)
        {
            List<AssetBundleLoader> last = _blocks[^1];
            loader = last[^1];
            last.RemoveAt(last.Count - 1);
            if (last.Count == 0)
            {
                _blocks.RemoveAt(_blocks.Count - 1);
                _spareBlocks.Push(last);
            }

            _orderedCount--;
        }
        else if (_joinedHead < _joined.Count)
        {
            loader = _joined[_joinedHead++];
            if (_joinedHead == _joined.Count)
            {
                _joined.Clear();
                _joinedHead = 0;
            }
        }
        else
        {
            loader = null!;
            return false;
        }

        loader.queuedCount--;
        return true;
    }

    /// <summary>Empties the queue into <paramref name="into"/>, in hand-out order.</summary>
    public void MoveAllTo(List<AssetBundleLoader> into)
    {
        CopyTo(into);
        for (int i = _blocks.Count - 1; i >= 0; i--)
        {
            ReleaseBlock(_blocks[i]);
        }

        _blocks.Clear();
        _orderedCount = 0;
        for (int i = _joinedHead; i < _joined.Count; i++)
        {
            _joined[i].queuedCount--;
        }

        _joined.Clear();
        _joinedHead = 0;
    }

    /// <summary>Adds the queued loaders to <paramref name="into"/> in hand-out order, leaving the queue as it is.</summary>
    public void CopyTo(List<AssetBundleLoader> into)
    {
        for (int b = _blocks.Count - 1; b >= 0; b--)
        {
            List<AssetBundleLoader> block = _blocks[b];
            for (int i = block.Count - 1; i >= 0; i--)
            {
                into.Add(block[i]);
            }
        }

        for (int i = _joinedHead; i < _joined.Count; i++)
        {
            into.Add(_joined[i]);
        }
    }

    private void SortAll()
    {
        List<AssetBundleLoader> all = _sortScratch;
        for (int b = 0; b < _blocks.Count; b++)
        {
            List<AssetBundleLoader> block = _blocks[b];
            all.AddRange(block);
            block.Clear();
            _spareBlocks.Push(block);
        }

        _blocks.Clear();
        for (int i = _joinedHead; i < _joined.Count; i++)
        {
            all.Add(_joined[i]);
        }

        _joined.Clear();
        _joinedHead = 0;
        all.Sort(s_highestFirst);

        for (int start = 0; start < all.Count; start += BlockFill)
        {
            List<AssetBundleLoader> block = RentBlock();
            int end = Math.Min(start + BlockFill, all.Count);
            for (int i = start; i < end; i++)
            {
                block.Add(all[i]);
            }

            _blocks.Add(block);
        }

        _orderedCount = all.Count;
        all.Clear();
    }

    private void Place(AssetBundleLoader loader)
    {
        _orderedCount++;
        List<List<AssetBundleLoader>> blocks = _blocks;
        if (blocks.Count == 0)
        {
            List<AssetBundleLoader> first = RentBlock();
            first.Add(loader);
            blocks.Add(first);
            return;
        }

        // The blocks are highest first, so their lowest entries fall from block to block: the newcomer belongs in the
        // first block whose lowest entry is below it, or, when none is, after everything, as the lowest of all.
        int lo = 0;
        int hi = blocks.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (AssetBundleLoader.Compare(blocks[mid][^1], loader) < 0)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        int blockIndex = lo == blocks.Count ? blocks.Count - 1 : lo;
        List<AssetBundleLoader> target = blocks[blockIndex];

        // Within the block, the place is before the first entry below the newcomer.
        int from = 0;
        int to = target.Count;
        while (from < to)
        {
            int mid = (from + to) >>> 1;
            if (AssetBundleLoader.Compare(target[mid], loader) < 0)
            {
                to = mid;
            }
            else
            {
                from = mid + 1;
            }
        }

        target.Insert(from, loader);
        if (target.Count > BlockLimit)
        {
            Split(blockIndex);
        }
    }

    private void Split(int blockIndex)
    {
        List<AssetBundleLoader> full = _blocks[blockIndex];
        List<AssetBundleLoader> lower = RentBlock();
        int half = full.Count / 2;
        for (int i = half; i < full.Count; i++)
        {
            lower.Add(full[i]);
        }

        full.RemoveRange(half, full.Count - half);
        _blocks.Insert(blockIndex + 1, lower);
    }

    private List<AssetBundleLoader> RentBlock() =>
        _spareBlocks.Count > 0 ? _spareBlocks.Pop() : new List<AssetBundleLoader>(BlockLimit + 1);

    private void ReleaseBlock(List<AssetBundleLoader> block)
    {
        for (int i = 0; i < block.Count; i++)
        {
            block[i].queuedCount--;
        }

        block.Clear();
        _spareBlocks.Push(block);
    }
}
