using System;
using System.Collections.Generic;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Objects;
using Orv.Engine.Pooling;
using Orv.Engine.Timing;

namespace OrvAsset;

/// <summary>
/// The load scheduler: turns a request for an asset path into the one loader of the bundle that holds it, starts newly
/// requested loaders once per frame, and hands queued loaders their read in priority order while the request budget
/// lasts. It opens a load batch with the first request that needs loading and closes it when every loader of the batch
/// has reported, stamping the ready time of the bundles requested during it.
/// </summary>
/// <remarks>
/// The facade makes exactly one for the life of the process. Everything runs on the engine's main thread; calls
/// re-enter synchronously (a loader's callbacks run inside its report and may request further bundles).
/// </remarks>
public partial class AssetsSystem
{
    /// <summary>The start value of the request budget: at most this many bundle reads are handed out and not yet
    /// reported. Read when a scheduler is made; a later change does not touch an existing budget.</summary>
    public static int MAX_REQUEST = 10;

    /// <summary>The most bundles that one call of the unused-bundle sweep disposes.</summary>
    public static int MAX_UNLOAD = 10;

    private int _requestRemain;
    private readonly LoaderRequestQueue _requestQueue;
    private readonly HashSet<AssetBundleLoader> _currentLoadQueue;

    // A set that keeps the order of first request: the update starts new loaders in that order.
    private readonly OrderedDictionary<AssetBundleLoader, bool> _nonCompleteLoaderSet;
    private readonly HashSet<AssetBundleLoader> _thisTimeLoaderSet;
    private readonly Dictionary<string, AssetBundleInfo> _loadedAssetBundle;
    private readonly Dictionary<string, AssetBundleLoader> _loaderCache;

    // The records that may be unused: every registered record whose count is 0 or below is here (with others that
    // the sweep drops when it meets them).
    private readonly List<AssetBundleInfo> _sweepCandidates;
    private bool _sweeping;
    private bool _isCurrentLoading;
    private AssetBundleLoadProgress _progress;

    /// <summary>Called after each loader report while set; the package itself never sets it.</summary>
    public LoadProgressHandler? onProgress;

    /// <summary>The three base locations of bundle files, read by the device loader each time it builds a location.</summary>
    public AssetBundlePathResolver pathResolver;

    private AssetBundleDataReader? _depInfoReader;

    /// <summary>Creates a scheduler with the full request budget, empty queue, sets and tables, a new progress record and
    /// a new path resolver; no catalogue reader, no progress callback, no batch open.</summary>
    public AssetsSystem()
    {
        _requestRemain = MAX_REQUEST;
        _requestQueue = new LoaderRequestQueue();
        _currentLoadQueue = new HashSet<AssetBundleLoader>();
        _nonCompleteLoaderSet = new OrderedDictionary<AssetBundleLoader, bool>();
        _thisTimeLoaderSet = new HashSet<AssetBundleLoader>();
        _loadedAssetBundle = new Dictionary<string, AssetBundleInfo>(StringComparer.Ordinal);
        _loaderCache = new Dictionary<string, AssetBundleLoader>(StringComparer.Ordinal);
        _sweepCandidates = new List<AssetBundleInfo>();
        _progress = new AssetBundleLoadProgress();
        pathResolver = new AssetBundlePathResolver();
    }

    /// <summary>Whether a load batch is open.</summary>
    public bool isCurrentLoading => _isCurrentLoading;

    /// <summary>
    /// Requests the bundle that holds <paramref name="path"/>. A path the catalogue does not list is answered at once
    /// with null; a bundle already loaded is answered at once with its record. Otherwise the bundle's loader takes
    /// <paramref name="prority"/> (a later request overwrites it), appends <paramref name="handler"/> to its callbacks and
    /// is started at the next <see cref="Update"/>; the handler runs inside the loader's report.
    /// </summary>
    /// <param name="path">The asset path.</param>
    /// <param name="prority">The request's priority; lower values are served first.</param>
    /// <param name="handler">Called once with the record, or with null when the load fails; may be null.</param>
    /// <returns>The bundle's loader, or null when the catalogue does not list the path.</returns>
    /// <exception cref="CatalogueNotLoadedException">No catalogue has been read yet.</exception>
    /// <exception cref="ArgumentException">The catalogue lookup has no settings record to work with.</exception>
    public AssetBundleLoader? Load(string? path, int prority, LoadAssetCompleteHandler? handler)
    {
        AssetBundleData? data = RequireReader(nameof(Load)).GetAssetBundleData(path);
        if (data is null)
        {
            handler?.Invoke(null);
            return null;
        }

        AssetBundleLoader loader = LoaderOf(data);
        if (loader.isComplete)
        {
            handler?.Invoke(loader.bundleInfo);
            return loader;
        }

        loader.prority = prority;
        loader.onComplete += handler;
        _isCurrentLoading = true;
        _nonCompleteLoaderSet.TryAdd(loader, true);
        _thisTimeLoaderSet.Add(loader);
        return loader;
    }

    /// <summary>The per-frame work: while a batch is open, starts the loaders requested since the last update, then hands
    /// queued loaders their read while the request budget lasts. Nothing while no batch is open.</summary>
    public void Update()
    {
        if (!_isCurrentLoading)
        {
            return;
        }

        CheckNewLoaders();
        CheckQueue();
    }

    /// <summary>The loader of a bundle, looked up by asset path or, without one, by bundle id; taken from the loader
    /// table, where a failed loader is replaced, or made and entered there. A bundle the catalogue does not resolve gets
    /// a fresh missing-bundle loader that is entered nowhere.</summary>
    /// <param name="abFileName">An asset path, or null or empty to look up by <paramref name="bundleId"/>.</param>
    /// <param name="bundleId">A bundle id; negative for none.</param>
    /// <returns>A loader; never null.</returns>
    internal AssetBundleLoader CreateLoader(string? abFileName, int bundleId)
    {
        AssetBundleDataReader reader = RequireReader(nameof(CreateLoader));
        AssetBundleData? data = null;
        if (!string.IsNullOrEmpty(abFileName))
        {
            data = reader.GetAssetBundleData(abFileName);
        }
        else if (bundleId >= 0)
        {
            data = reader.GetAssetBundleDataByBundleId(bundleId, null);
        }

        data ??= reader.GetAssetBundleDataByBundleId(0, abFileName);
        if (data is null)
        {
            return new MissAssetBundleLoader { assetSystem = this, bundleName = abFileName };
        }

        return LoaderOf(data);
    }

    // The table half of CreateLoader, for a catalogue record already looked up: Load has the record of its path in
    // hand, and the lookup (the config remaps, then the table) is the same pure function of the path both times.
    private AssetBundleLoader LoaderOf(AssetBundleData data)
    {
        string name = data.name;
        if (_loaderCache.TryGetValue(name, out AssetBundleLoader? cached))
        {
            if (!cached.isComplete || cached.bundleInfo is not null)
            {
                return cached;
            }

            _loaderCache.Remove(name);
        }

        AssetBundleLoader loader = CreateLoader();
        loader.assetSystem = this;
        loader.bundleData = data;
        loader.bundleName = name;
        _loaderCache[name] = loader;
        return loader;
    }

    /// <summary>Makes the loader for a catalogue bundle: a device loader. A derived scheduler may make its own kind; the
    /// caller sets the loader's scheduler, catalogue record and name right after.</summary>
    /// <returns>A new loader in its first state.</returns>
    protected virtual AssetBundleLoader CreateLoader() => new MobileAssetBundleLoader();

    /// <summary>Appends <paramref name="loader"/>, whose dependencies have all reported, to the request queue.</summary>
    /// <remarks>A queued loader keeps the batch open: a dependant whose last dependency reports after the batch that
    /// started them was dropped must still get its read.</remarks>
    internal void Enqueue(AssetBundleLoader loader)
    {
        _requestQueue.Append(loader);
        _isCurrentLoading = true;
    }

    /// <summary>Handles a loader's report: returns the slot its read held, takes it out of the batch, reports progress,
    /// and closes the batch when nothing is left in it.</summary>
    internal void LoadComplete(AssetBundleLoader loader)
    {
        ReturnSlot(loader);
        _currentLoadQueue.Remove(loader);

        LoadProgressHandler? progressHandler = onProgress;
        if (progressHandler is not null)
        {
            _progress.loader = loader;
            _progress.complete = _progress.total - _currentLoadQueue.Count;
            ReportProgress(progressHandler);
        }

        if (_currentLoadQueue.Count == 0 && _nonCompleteLoaderSet.Count == 0 && _requestQueue.Count == 0)
        {
            CloseBatch();
        }
    }

    /// <summary>Handles a loader's failure report: logs "Cant load AB : " and the bundle name as a warning, then handles
    /// it as a completion.</summary>
    internal void LoadError(AssetBundleLoader loader)
    {
        EngineLog.Warning("Cant load AB : " + loader.bundleName);
        LoadComplete(loader);
    }

    /// <summary>Registers a loaded bundle: makes its record (unless <paramref name="abi"/> is given), names it with the
    /// loader's bundle name lower-cased, gives it the engine bundle and the catalogue record, and enters it in the
    /// loaded-bundle table under that name, replacing any record held there.</summary>
    /// <param name="loader">The loader that opened the bundle.</param>
    /// <param name="abi">A record to fill, or null for a new one.</param>
    /// <param name="assetBundle">The open engine bundle.</param>
    /// <returns>The registered record; the loader then marks it ready and links its dependencies.</returns>
    public AssetBundleInfo CreateBundleInfo(AssetBundleLoader loader, AssetBundleInfo? abi, Bundle? assetBundle)
    {
        abi ??= new AssetBundleInfo();
        abi.bundleName = TableKey(loader.bundleName ?? string.Empty);
        abi.bundle = assetBundle;
        abi.data = loader.bundleData;
        _loadedAssetBundle[abi.bundleName] = abi;
        abi.sweepScheduler = this;
        ListForSweep(abi);
        return abi;
    }

    /// <summary>The live record registered under <paramref name="loader"/>'s bundle name by another loader: a bundle
    /// that is open although this loader has not loaded it.</summary>
    internal AssetBundleInfo? GetOpenRecord(AssetBundleLoader loader)
    {
        AssetBundleInfo? held = GetBundleInfo(loader.bundleName);
        if (held is null || ReferenceEquals(held, loader.bundleInfo) || held.isReleased || !held.isReady || !EngineObject.Exists(held.bundle))
        {
            return null;
        }

        return held;
    }

    // The one lower-casing rule of the loaded-bundle table, culture-independent: registration and every lookup use it.
    private static string TableKey(string bundleName) => bundleName.ToLowerInvariant();

    private AssetBundleDataReader RequireReader(string operation)
    {
        AssetBundleDataReader? reader = _depInfoReader;
        if (reader is null)
        {
            ThrowHelper.ThrowNoCatalogue(operation);
        }

        return reader;
    }

    private void CheckNewLoaders()
    {
        if (_nonCompleteLoaderSet.Count == 0)
        {
            return;
        }

        // Walk a copy: a start that reports at once, and callbacks that request further bundles, add to the set.
        List<AssetBundleLoader> started = ListPool<AssetBundleLoader>.Get();
        try
        {
            int count = _nonCompleteLoaderSet.Count;
            for (int i = 0; i < count; i++)
            {
                started.Add(_nonCompleteLoaderSet.GetAt(i).Key);
            }

            _nonCompleteLoaderSet.Clear();
            for (int i = 0; i < started.Count; i++)
            {
                _currentLoadQueue.Add(started[i]);
            }

            _progress = new AssetBundleLoadProgress { total = _currentLoadQueue.Count };
            for (int i = 0; i < started.Count; i++)
            {
                started[i].Start();
            }
        }
        finally
        {
            ListPool<AssetBundleLoader>.Release(started);
        }
    }

    private void CheckQueue()
    {
        if (_requestRemain <= 0)
        {
            return;
        }

        _requestQueue.Order();

        // Loaders that join during the hand-out stand behind the ordered ones and are served in the order of joining.
        while (_requestRemain > 0 && _requestQueue.TryTakeNext(out AssetBundleLoader loader))
        {
            LoadBundle(loader);
        }
    }

    private void LoadBundle(AssetBundleLoader loader)
    {
        if (loader.isComplete)
        {
            return;
        }

        // The bundle is open already when a reset forgot the loader that was reading it and that read has since
        // registered it: a second open would be refused, so the load ends with the open bundle, without a read or a slot.
        if (GetOpenRecord(loader) is { } open && loader.AdoptOpenBundle(open))
        {
            return;
        }

        // The slot is taken before the read starts, so that a read finishing at once gives it back inside the call.
        if (!loader.holdsRequestSlot)
        {
            loader.holdsRequestSlot = true;
            _requestRemain--;
        }

        loader.LoadBundle();
    }

    private void ReturnSlot(AssetBundleLoader loader)
    {
        if (loader.holdsRequestSlot)
        {
            loader.holdsRequestSlot = false;
            _requestRemain++;
        }
    }

    private void ReportProgress(LoadProgressHandler progressHandler)
    {
        // Progress callees are client code; one that throws must not keep the batch from closing.
        foreach (LoadProgressHandler callee in Delegate.EnumerateInvocationList(progressHandler))
        {
            try
            {
                callee(_progress);
            }
            catch (Exception e)
            {
                // See above: the batch goes on whatever one progress callee does.
                EngineLog.Error($"load progress callback failed: {e}");
            }
        }
    }

    private void CloseBatch()
    {
        _isCurrentLoading = false;
        float now = EngineTime.Time;
        foreach (AssetBundleLoader loader in _thisTimeLoaderSet)
        {
            AssetBundleInfo? info = loader.bundleInfo;
            if (info is not null && info.isReady)
            {
                info.StampReadyTime(now);
            }
        }

        _thisTimeLoaderSet.Clear();
    }
}
