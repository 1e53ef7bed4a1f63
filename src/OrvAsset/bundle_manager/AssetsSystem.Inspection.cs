using System.Collections.Generic;

namespace OrvAsset;

public partial class AssetsSystem
{
    /// <summary>How many more bundle reads may be handed out now.</summary>
    internal int requestBudget => _requestRemain;

    /// <summary>The loaders waiting in the request queue for a slot.</summary>
    internal int queuedLoaderCount => _requestQueue.Count;

    /// <summary>A copy of the request queue in hand-out order: the ordered loaders, then those that joined since.</summary>
    internal AssetBundleLoader[] QueueSnapshot()
    {
        var copy = new List<AssetBundleLoader>(_requestQueue.Count);
        _requestQueue.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The loaders of the open batch that the update started and that have not reported.</summary>
    internal int startedLoaderCount => _currentLoadQueue.Count;

    /// <summary>The loaders requested since the last update and not yet started.</summary>
    internal int newLoaderCount => _nonCompleteLoaderSet.Count;

    /// <summary>The loaders requested during the open batch.</summary>
    internal int batchLoaderCount => _thisTimeLoaderSet.Count;

    /// <summary>The records in the sweep's candidate list.</summary>
    internal int sweepCandidateCount => _sweepCandidates.Count;

    /// <summary>The loaders in the loader table.</summary>
    internal int cachedLoaderCount => _loaderCache.Count;

    /// <summary>The loader that the loader table holds under <paramref name="bundleName"/>, or null.</summary>
    internal AssetBundleLoader? GetCachedLoader(string bundleName) =>
        _loaderCache.TryGetValue(bundleName, out AssetBundleLoader? loader) ? loader : null;
}
