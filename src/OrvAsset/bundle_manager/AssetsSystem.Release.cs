using System.Collections.Generic;
using Orv.Engine.Pooling;

namespace OrvAsset;

public partial class AssetsSystem
{
    /// <summary>Lowers by one the count of the loaded bundle that holds asset key <paramref name="key"/>; when the count
    /// falls to 0 or below, the bundle's revert mark is cleared. Nothing is disposed here.</summary>
    /// <param name="key">An asset key.</param>
    /// <returns>The new count, which may be 0 or negative; 0 when <paramref name="key"/> is null or empty, the catalogue
    /// does not list it, or its bundle is not loaded.</returns>
    /// <exception cref="CatalogueNotLoadedException"><paramref name="key"/> is not empty and no catalogue has been read.</exception>
    public int Release(string? key)
    {
        AssetBundleInfo? info = FindLoaded(key, nameof(Release));
        if (info is null)
        {
            return 0;
        }

        info.Release();
        return info.GetRefCount();
    }

    /// <summary>The count of the loaded bundle that holds <paramref name="assetPath"/>.</summary>
    /// <param name="assetPath">An asset path.</param>
    /// <returns>The count; 0 when the path is null or empty, unlisted, or its bundle is not loaded.</returns>
    /// <exception cref="CatalogueNotLoadedException"><paramref name="assetPath"/> is not empty and no catalogue has been read.</exception>
    public int GetAssetBundleRefCount(string? assetPath)
    {
        AssetBundleInfo? info = FindLoaded(assetPath, nameof(GetAssetBundleRefCount));
        return info is null ? 0 : info.GetRefCount();
    }

    /// <summary>Disposes the loaded bundle named <paramref name="key"/> (any letter case) at once, whatever its users.</summary>
    /// <param name="key">A bundle name.</param>
    /// <returns>Whether a bundle was removed.</returns>
    public bool RemoveBundle(string? key)
    {
        AssetBundleInfo? info = GetBundleInfo(key);
        if (info is null)
        {
            return false;
        }

        RemoveBundleInfo(info);
        return true;
    }

    /// <summary>Disposes the loaded bundle that holds <paramref name="assetPath"/> at once, whatever its count, owners,
    /// lifetime or dependants. Its loader stays in the loader table, reset, and loads the bundle again at the next
    /// request.</summary>
    /// <param name="assetPath">An asset path.</param>
    /// <returns>Whether a bundle was removed; false for a null or empty path, an unlisted one, or a bundle not loaded.</returns>
    /// <exception cref="CatalogueNotLoadedException"><paramref name="assetPath"/> is not empty and no catalogue has been read.</exception>
    public bool RemoveBundleByAssetPath(string? assetPath)
    {
        AssetBundleInfo? info = FindLoaded(assetPath, nameof(RemoveBundleByAssetPath));
        if (info is null)
        {
            return false;
        }

        RemoveBundleInfo(info);
        return true;
    }

    /// <summary>Disposes <paramref name="abi"/> together with every object loaded from its bundle and takes it out of the
    /// loaded-bundle table.</summary>
    /// <param name="abi">A record that the loaded-bundle table holds under its <see cref="AssetBundleInfo.bundleName"/>.</param>
    public void RemoveBundleInfo(AssetBundleInfo abi)
    {
        abi.Dispose(true);

        // Only this very record: a record registered later under the same name stays.
        if (IsRegistered(abi))
        {
            _loadedAssetBundle.Remove(abi.bundleName);
        }
    }

    /// <summary>
    /// The unused-bundle sweep: disposes the loaded bundles whose <see cref="AssetBundleInfo.isUnused"/> holds, at most
    /// <see cref="MAX_UNLOAD"/> per call, passing over them again while the previous pass disposed something (a
    /// disposal frees the dependencies' counts). Nothing while a load batch is open.
    /// </summary>
    /// <param name="force">Skips the first batch test only; a batch open at the first entry of a pass still stops it.</param>
    /// <remarks>
    /// A record whose count is above 0 is never unused, so the sweep walks only the candidates: the records whose count
    /// has been 0 or below since the sweep last looked at them. Its cost follows the bundles that are idle or held
    /// only by owner objects, not every bundle loaded. Allocates nothing.
    /// </remarks>
    public void UnloadUnusedBundle(bool force)
    {
        if (_isCurrentLoading && !force)
        {
            return;
        }

        int maxUnload = MAX_UNLOAD;
        int removed = 0;
        _sweeping = true;
        try
        {
            while (removed < maxUnload && !_isCurrentLoading)
            {
                if (!SweepPass(maxUnload, ref removed))
                {
                    break;
                }
            }
        }
        finally
        {
            _sweeping = false;
        }
    }

    /// <summary>The unused-bundle sweep without force.</summary>
    public void CheckUnusedBundle() => UnloadUnusedBundle(false);

    /// <summary>The number of loaded bundles.</summary>
    public int GetLoadedAssetBundleCount() => _loadedAssetBundle.Count;

    /// <summary>
    /// Disposes every loaded bundle and forgets every loader: empties the started loaders of the batch and the request
    /// queue, disposes each record with its loaded objects, and empties the loaded-bundle and loader tables.
    /// </summary>
    /// <remarks>
    /// Loaders whose read is under way are not stopped: they report later, and their bundle is registered in the
    /// emptied table. Queued loaders, whose read had not begun, would never report: they are ended here instead, their
    /// callbacks receiving null, and so are the loaders that waited for them as dependencies.
    /// </remarks>
    public void ReleaseAll()
    {
        _currentLoadQueue.Clear();
        List<AssetBundleLoader> dropped = ListPool<AssetBundleLoader>.Get();
        List<AssetBundleInfo> records = ListPool<AssetBundleInfo>.Get();
        try
        {
            _requestQueue.MoveAllTo(dropped);

            foreach (AssetBundleInfo info in _loadedAssetBundle.Values)
            {
                records.Add(info);
            }

            for (int i = 0; i < records.Count; i++)
            {
                records[i].Dispose(true);
            }

            _loadedAssetBundle.Clear();
            _loaderCache.Clear();
            if (!_sweeping)
            {
                DropSettledCandidates();
            }

            // The callbacks run last, with the tables already empty, so a request they make starts afresh. Ending a
            // queued loader lets its waiting dependants queue themselves; those are ended in the next round.
            while (dropped.Count > 0)
            {
                for (int i = 0; i < dropped.Count; i++)
                {
                    AbandonLoader(dropped[i]);
                }

                dropped.Clear();
                _requestQueue.MoveAllTo(dropped);
            }
        }
        finally
        {
            ListPool<AssetBundleInfo>.Release(records);
            ListPool<AssetBundleLoader>.Release(dropped);
        }
    }

    /// <summary>
    /// Drops the requests that the per-frame update has not started yet and empties the catalogue reader's tables (the
    /// reader stays, so later lookups find nothing without an error).
    /// </summary>
    /// <remarks>
    /// A dropped loader that is not loading would never report to its new callbacks: they are called here, with the
    /// loader's record when it is loaded and with null otherwise. A dropped loader that is loading reports as usual.
    /// </remarks>
    public void Clear()
    {
        List<AssetBundleLoader> dropped = ListPool<AssetBundleLoader>.Get();
        try
        {
            int count = _nonCompleteLoaderSet.Count;
            for (int i = 0; i < count; i++)
            {
                dropped.Add(_nonCompleteLoaderSet.GetAt(i).Key);
            }

            _nonCompleteLoaderSet.Clear();
            _depInfoReader?.Clear();

            for (int i = 0; i < dropped.Count; i++)
            {
                AssetBundleLoader loader = dropped[i];
                if (loader.state != LoadState.State_Loading)
                {
                    AbandonLoader(loader);
                }
            }
        }
        finally
        {
            ListPool<AssetBundleLoader>.Release(dropped);
        }
    }

    /// <summary>Puts <paramref name="info"/> among the sweep candidates, once.</summary>
    internal void ListForSweep(AssetBundleInfo info)
    {
        if (info.sweepListed || info.isReleased)
        {
            return;
        }

        List<AssetBundleInfo> list = _sweepCandidates;

        // Candidates that left without a sweep (disposed, or counted again) are dropped once they outnumber the table,
        // so the list stays in proportion to the loaded bundles however rarely the sweep runs. Not during a sweep: its
        // walk holds places in the list, and drops such candidates itself.
        if (!_sweeping && list.Count >= 2 * _loadedAssetBundle.Count + 16)
        {
            DropSettledCandidates();
        }

        info.sweepListed = true;
        list.Add(info);
    }

    // One walk over the candidates, in the order they became candidates; a disposal that frees a dependency's count
    // appends it, so the same walk reaches it. Returns whether the walk disposed something.
    private bool SweepPass(int maxUnload, ref int removed)
    {
        List<AssetBundleInfo> list = _sweepCandidates;
        bool removedThisPass = false;
        int kept = 0;
        int next = 0;
        while (next < list.Count)
        {
            AssetBundleInfo info = list[next++];
            if (info.isReleased || info.GetRefCount() > 0)
            {
                info.sweepListed = false;
                continue;
            }

            if (!info.isUnused)
            {
                list[kept++] = info;
                continue;
            }

            info.sweepListed = false;
            if (!IsRegistered(info))
            {
                continue;
            }

            removed++;
            RemoveBundleInfo(info);
            removedThisPass = true;
            if (removed >= maxUnload || _isCurrentLoading)
            {
                break;
            }
        }

        // The candidates the walk did not reach stay, behind the ones it kept.
        while (next < list.Count)
        {
            list[kept++] = list[next++];
        }

        list.RemoveRange(kept, list.Count - kept);
        return removedThisPass;
    }

    private void DropSettledCandidates()
    {
        List<AssetBundleInfo> list = _sweepCandidates;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            AssetBundleInfo info = list[i];
            if (info.isReleased || info.GetRefCount() > 0)
            {
                info.sweepListed = false;
            }
            else
            {
                list[kept++] = info;
            }
        }

        list.RemoveRange(kept, list.Count - kept);
    }

    private bool IsRegistered(AssetBundleInfo info) =>
        _loadedAssetBundle.TryGetValue(info.bundleName, out AssetBundleInfo? held) && ReferenceEquals(held, info);

    private AssetBundleInfo? FindLoaded(string? key, string operation)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        AssetBundleData? data = RequireReader(operation).GetAssetBundleData(key);
        return data is null ? null : GetBundleInfo(data.name);
    }
}
