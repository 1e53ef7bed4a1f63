using System.Collections.Generic;

namespace OrvAsset.Benchmarks;

/// <summary>
/// The request queue as the scheduler kept it before the block queue, for side-by-side figures: one list in hand-out
/// order, handed out from its head (<c>RemoveAt(0)</c>, which shifts the whole list), the loaders that joined at the
/// tail moved into the sorted part one by one (<c>RemoveAt</c> and <c>Insert</c>, which shift everything behind the
/// place), and a full sort when more than 32 joined.
/// </summary>
public sealed class SchedulerFixturePreviousQueue
{
    private const int TailInsertLimit = 32;

    private static readonly IComparer<AssetBundleLoader> s_comparer = Comparer<AssetBundleLoader>.Create(AssetBundleLoader.Compare);

    private readonly List<AssetBundleLoader> _queue = new();
    private int _sortedCount;

    public int Count => _queue.Count;

    public void Append(AssetBundleLoader loader) => _queue.Add(loader);

    public void Order()
    {
        List<AssetBundleLoader> queue = _queue;
        int count = queue.Count;
        if (count - _sortedCount > TailInsertLimit)
        {
            queue.Sort(s_comparer);
        }
        else
        {
            for (int i = _sortedCount; i < count; i++)
            {
                AssetBundleLoader joined = queue[i];
                int found = queue.BinarySearch(0, i, joined, s_comparer);
                int place = found >= 0 ? found : ~found;
                if (place < i)
                {
                    queue.RemoveAt(i);
                    queue.Insert(place, joined);
                }
            }
        }

        _sortedCount = count;
    }

    public AssetBundleLoader TakeHead()
    {
        AssetBundleLoader loader = _queue[0];
        _queue.RemoveAt(0);
        _sortedCount--;
        return loader;
    }
}
