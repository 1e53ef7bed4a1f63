using System;
using System.Collections.Generic;
using System.Text;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Objects;
using Orv.Engine.Pooling;

namespace OrvAsset;

/// <summary>
/// The device loader: the loader the scheduler makes for every catalogue bundle, one per bundle name, kept in the
/// loader table. It starts the loaders of its dependencies, joins the request queue once they have all reported,
/// registers the loaded bundle linked to its dependencies, and is reset when its bundle is unloaded so that it can
/// load again.
/// </summary>
/// <remarks>
/// A loader that has failed once never reads again: each later start repeats the failure report, and the loader table
/// replaces it at the next request for its bundle. Main thread only.
/// </remarks>
public partial class MobileAssetBundleLoader : AssetBundleLoader
{
    /// <summary>The dependency loaders of the current load that have not reported yet.</summary>
    protected int _currentLoadingDepCount;

    /// <summary>The bundle that a read has just opened; handed to the new record at completion, then dropped.</summary>
    protected Bundle? _bundle;

    /// <summary>Set by <see cref="Error"/>; never cleared.</summary>
    protected bool _hasError;

    /// <summary>The location of the device copy of the bundle.</summary>
    protected string? _assetBundleCachedFile;

    /// <summary>The location of the copy inside the application package.</summary>
    protected string? _assetBundleSourceFile;

    /// <summary>The address of the bundle on the server.</summary>
    protected string? _assetBundleServerFile;

    private bool isDownloadFileFailed;

    // The loader's own handlers, made once: a load subscribes them again each time (one per dependency, one per record),
    // and equal delegates subscribe and combine as the method groups did.
    private LoadAssetCompleteHandler? _onDepComplete;
    private AssetBundleInfo.OnUnloadedHandler? _onBundleUnload;

    /// <summary>Creates the loader with the next creation number.</summary>
    public MobileAssetBundleLoader()
    {
    }

    /// <summary>
    /// Starts the load according to the state: a new or reset loader starts its dependencies and joins the request
    /// queue once none is pending; one already loading does nothing (its load reports once, to the callbacks added
    /// since as well); a loaded one repeats its completion report and a failed one its failure report.
    /// </summary>
    public override void Start()
    {
        if (_hasError)
        {
            state = LoadState.State_Error;
            Error();
            return;
        }

        switch (state)
        {
            case LoadState.State_None:
                state = LoadState.State_Loading;
                LoadDepends();
                break;
            case LoadState.State_Complete:
                Complete();
                break;
        }
    }

    /// <summary>Marks that the client's download of this bundle failed, so that a server wait in progress downloads the
    /// bundle itself at its next poll.</summary>
    public override void SetDownloadFailed()
    {
        isDownloadFileFailed = true;
    }

    /// <summary>
    /// The completion report: on the first report of a load, registers the new record under the lower-cased bundle name,
    /// marks it ready, subscribes the unload handler and links each loaded dependency; then fires the callbacks with the
    /// record and tells the scheduler.
    /// </summary>
    /// <remarks>A first report without a live engine bundle in <see cref="_bundle"/> is turned into the failure report,
    /// so that no record is ever registered without its bundle.</remarks>
    protected override void Complete()
    {
        if (bundleInfo is null)
        {
            if (!EngineObject.Exists(_bundle))
            {
                _bundle = null;
                Error();
                return;
            }

            state = LoadState.State_Complete;
            AssetBundleInfo info = assetSystem.CreateBundleInfo(this, null, _bundle);
            bundleInfo = info;
            info.isReady = true;
            info.onUnloaded = _onBundleUnload ??= OnBundleUnload;
            LinkDependencies(info);
            _bundle = null;
        }

        base.Complete();
    }

    /// <summary>The failure report: marks the loader failed for good, forgets any record, then fires the callbacks with
    /// null and tells the scheduler, which logs the failure.</summary>
    /// <remarks>A read that fails while another loader holds this bundle open and registered (a reset forgot that loader
    /// during its read) failed because the bundle is open already: the load ends with that record instead.</remarks>
    protected override void Error()
    {
        if (!_hasError && isLoading && assetSystem.GetOpenRecord(this) is { } open && AdoptOpenBundle(open))
        {
            return;
        }

        _hasError = true;
        state = LoadState.State_Error;
        bundleInfo = null;
        base.Error();
    }

    /// <summary>Completes the load with <paramref name="open"/> as a completed load would with its own record: the record
    /// is linked to the loaded dependencies, this loader is reset with the others when the record is disposed, and the
    /// callbacks receive it.</summary>
    internal override bool AdoptOpenBundle(AssetBundleInfo open)
    {
        _bundle = null;
        state = LoadState.State_Complete;
        bundleInfo = open;

        // Added, not assigned: the loader that registered the record must be reset by its disposal too.
        open.onUnloaded += _onBundleUnload ??= OnBundleUnload;
        LinkDependencies(open);
        base.Complete();
        return true;
    }

    private void LinkDependencies(AssetBundleInfo info)
    {
        AssetBundleLoader[]? list = depLoaders;
        if (list is null)
        {
            return;
        }

        for (int i = 0; i < list.Length; i++)
        {
            // A bundle listed among its own dependencies must not count itself as a user: it could never go.
            if (!ReferenceEquals(list[i], this))
            {
                info.AddDependency(list[i].bundleInfo);
            }
        }
    }

    private void LoadDepends()
    {
        AssetBundleLoader[]? list = depLoaders;
        if (list is null)
        {
            if (!TryBuildDepLoaders(out list))
            {
                return;
            }

            depLoaders = list;
            RefreshPrority();
        }

        // The walk holds one count of its own: a dependency that reports inside its own Start (a missing bundle fails
        // there) must not bring the count to 0 and queue this loader before the walk has counted the rest.
        _currentLoadingDepCount = 1;
        for (int i = 0; i < list.Length; i++)
        {
            AssetBundleLoader entry = list[i];
            if (entry.isComplete)
            {
                continue;
            }

            // A loading dependency that leads back here through the dependency lists closes a cycle: waiting for it
            // would wait for ourselves. Go on without it; it reports when its own load ends.
            if (entry.state == LoadState.State_Loading && LeadsBackHere(entry))
            {
                continue;
            }

            _currentLoadingDepCount++;
            entry.onComplete += _onDepComplete ??= OnDepComplete;
            entry.Start();
        }

        _currentLoadingDepCount--;
        CheckDepComplete();
    }

    private bool TryBuildDepLoaders(out AssetBundleLoader[] list)
    {
        AssetBundleData data = bundleData!;
        int count = data.dependencies.Length;
        list = count == 0 ? Array.Empty<AssetBundleLoader>() : new AssetBundleLoader[count];
        try
        {
            for (int i = 0; i < count; i++)
            {
                list[i] = assetSystem.CreateLoader(null, data.GetDependencyId(i));
            }
        }
        catch (CatalogueException e)
        {
            // A dependency id the catalogue cannot give fails this bundle's load, never the frame that started it.
            EngineLog.Error(e.Message);
            Error();
            return false;
        }

        return true;
    }

    private void CheckDepComplete()
    {
        if (_currentLoadingDepCount == 0)
        {
            assetSystem.Enqueue(this);
        }
    }

    private void OnDepComplete(AssetBundleInfo? abi)
    {
        _currentLoadingDepCount--;
        CheckDepComplete();
    }

    private void OnBundleUnload(AssetBundleInfo abi)
    {
        bundleInfo = null;
        state = LoadState.State_None;
        prority = 0;
    }

    /// <summary>Whether <paramref name="start"/> reaches this loader through the dependency lists of loading loaders; when
    /// it does, logs the cycle once.</summary>
    /// <remarks>Only loading loaders can wait, so only their lists can close a wait cycle; the search visits each loader
    /// once.</remarks>
    private bool LeadsBackHere(AssetBundleLoader start)
    {
        if (ReferenceEquals(start, this))
        {
            EngineLog.Warning($"Dependency cycle: {bundleName} -> {bundleName}; {bundleName} loads without waiting for itself");
            return true;
        }

        Dictionary<AssetBundleLoader, AssetBundleLoader?> cameFrom = DictionaryPool<AssetBundleLoader, AssetBundleLoader?>.Get();
        List<AssetBundleLoader> stack = ListPool<AssetBundleLoader>.Get();
        try
        {
            cameFrom.Add(start, null);
            stack.Add(start);
            while (stack.Count > 0)
            {
                AssetBundleLoader node = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                AssetBundleLoader[]? next = node.dependencyLoaders;
                if (next is null || node.state != LoadState.State_Loading)
                {
                    continue;
                }

                for (int i = 0; i < next.Length; i++)
                {
                    AssetBundleLoader dependency = next[i];
                    if (ReferenceEquals(dependency, this))
                    {
                        LogCycle(start, node, cameFrom);
                        return true;
                    }

                    if (cameFrom.TryAdd(dependency, node))
                    {
                        stack.Add(dependency);
                    }
                }
            }

            return false;
        }
        finally
        {
            ListPool<AssetBundleLoader>.Release(stack);
            DictionaryPool<AssetBundleLoader, AssetBundleLoader?>.Release(cameFrom);
        }
    }

    private void LogCycle(AssetBundleLoader start, AssetBundleLoader last, Dictionary<AssetBundleLoader, AssetBundleLoader?> cameFrom)
    {
        List<AssetBundleLoader> path = ListPool<AssetBundleLoader>.Get();
        for (AssetBundleLoader? node = last; node is not null; node = cameFrom[node])
        {
            path.Add(node);
        }

        var text = new StringBuilder("Dependency cycle: ").Append(bundleName);
        for (int i = path.Count - 1; i >= 0; i--)
        {
            text.Append(" -> ").Append(path[i].bundleName);
        }

        text.Append(" -> ").Append(bundleName)
            .Append("; ").Append(bundleName).Append(" loads without waiting for ").Append(start.bundleName);
        ListPool<AssetBundleLoader>.Release(path);
        EngineLog.Warning(text.ToString());
    }
}
