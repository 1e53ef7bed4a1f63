using System;
using Orv.Engine.Logging;

namespace OrvAsset;

/// <summary>
/// The loader of one bundle: holds its catalogue record, its loaded-bundle record once loaded, the load state, the
/// completion callbacks, the loaders of its dependencies, a priority and a creation number, and reports the end of
/// its load, success or failure, to the scheduler.
/// </summary>
/// <remarks>
/// The scheduler sorts its request queue by this type's ordering: lower <see cref="prority"/> first, then lower
/// creation number <see cref="id"/>. Main thread only; callbacks run synchronously inside the report that fires them.
/// </remarks>
public abstract class AssetBundleLoader : IComparable<AssetBundleLoader>
{
    private static int idCounter;

    // Bumped whenever a queued loader's place in the ordering may change (its priority, or a fresh creation number), so
    // a scheduler can tell whether the ordered part of its queue is still in order. Loaders outside every queue take
    // their place when they join, so their changes need no bump (and do not force a full sort of a long queue).
    private static int s_orderVersion;

    /// <summary>The completion callbacks still to be called; null when there are none.</summary>
    public LoadAssetCompleteHandler? onComplete;

    /// <summary>The bundle's name as the catalogue writes it (the loader table's key); for a missing-bundle loader the
    /// name that was asked for, null when it was asked for by id.</summary>
    public string? bundleName;

    /// <summary>The bundle's catalogue record, shared with the catalogue reader; null for a missing-bundle loader.</summary>
    public AssetBundleData? bundleData;

    /// <summary>The loaded-bundle record while the bundle is loaded; null before, after a failure and after the record is
    /// disposed.</summary>
    public AssetBundleInfo? bundleInfo;

    /// <summary>The scheduler that receives this loader's reports; set by the scheduler's factory.</summary>
    internal AssetsSystem assetSystem = null!;

    /// <summary>The load state.</summary>
    internal LoadState state;

    /// <summary>The source that the latest read chose.</summary>
    public LoadFromFlag loadfromFlag;

    /// <summary>The loaders of the bundle's dependencies in catalogue order; null until first built, then kept.</summary>
    protected AssetBundleLoader[]? depLoaders;

    private int _prority;

    /// <summary>Whether the request budget lent this loader a slot for its read that has not come back yet. The slot
    /// comes back exactly once: at the loader's report, or when its wait is abandoned.</summary>
    internal bool holdsRequestSlot;

    /// <summary>How many times the loader stands in a request queue (the queue tests no membership).</summary>
    internal int queuedCount;

    /// <summary>The dependency loaders as seen from other loaders (the cycle check walks them).</summary>
    internal AssetBundleLoader[]? dependencyLoaders => depLoaders;

    /// <summary>Creates a loader in its first state, with the next creation number.</summary>
    protected AssetBundleLoader()
    {
        id = idCounter++;
    }

    /// <summary>The priority: lower values are served first. Writing a value different from the current one stores it and
    /// raises each dependency below it to it, recursively; a priority is never lowered by that propagation.</summary>
    public int prority
    {
        get => _prority;
        set
        {
            if (value == _prority)
            {
                return;
            }

            _prority = value;
            NoteOrderChange();
            RefreshPrority();
        }
    }

    /// <summary>Whether a read of the bundle is under way: set when a read starts, cleared by the reports.</summary>
    public bool isLoading { get; protected set; }

    /// <summary>The creation number: unique, in the order loaders were made; the tie-break of the request queue.</summary>
    public int id { get; private set; }

    /// <summary>Whether the load has ended: failed or loaded.</summary>
    public virtual bool isComplete => state is LoadState.State_Error or LoadState.State_Complete;

    int IComparable<AssetBundleLoader>.CompareTo(AssetBundleLoader? other) => Compare(this, other!);

    /// <summary>Starts the load. The base only takes a fresh creation number; every concrete kind replaces it.</summary>
    public virtual void Start()
    {
        id = idCounter++;
        NoteOrderChange();
    }

    /// <summary>Starts the read of the bundle; called by the scheduler when the request budget hands this loader a
    /// slot. The base only marks the read as under way.</summary>
    public virtual void LoadBundle()
    {
        isLoading = true;
    }

    /// <summary>Ends the load with <paramref name="open"/>, a live record of this bundle that another loader registered,
    /// instead of reading the bundle a second time. The base cannot, and answers false.</summary>
    /// <param name="open">The registered, live record of this loader's bundle.</param>
    /// <returns>Whether the load ended with the record (its completion report made).</returns>
    internal virtual bool AdoptOpenBundle(AssetBundleInfo open) => false;

    /// <summary>Tells the loader that the client's download of its bundle failed. The base does nothing.</summary>
    public virtual void SetDownloadFailed()
    {
    }

    /// <summary>Fires the completion callbacks once with <see cref="bundleInfo"/>: the list is detached before it runs,
    /// so callees added meanwhile wait for the next report.</summary>
    /// <remarks>
    /// A callee that throws does not stop the others or the report that follows: its error is logged and the next
    /// callee runs. The callees are client code; one failing caller must not leave the other callers waiting or the
    /// scheduler without the report that returns the request slot and closes the batch.
    /// </remarks>
    public void FireEvent()
    {
        LoadAssetCompleteHandler? handlers = onComplete;
        if (handlers is null)
        {
            return;
        }

        onComplete = null;
        AssetBundleInfo? info = bundleInfo;
        foreach (LoadAssetCompleteHandler handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(info);
            }
            catch (Exception e)
            {
                // Callees are client code; one that throws must not keep the others, or the scheduler, from hearing.
                EngineLog.Error($"load callback of bundle {bundleName} failed: {e}");
            }
        }
    }

    /// <summary>The completion report: fires the callbacks, tells the scheduler, then clears <see cref="isLoading"/>.</summary>
    protected virtual void Complete()
    {
        FireEvent();
        assetSystem.LoadComplete(this);
        isLoading = false;
    }

    /// <summary>The failure report: fires the callbacks, tells the scheduler (which logs the failure), then clears
    /// <see cref="isLoading"/>.</summary>
    protected virtual void Error()
    {
        FireEvent();
        assetSystem.LoadError(this);
        isLoading = false;
    }

    /// <summary>Raises each dependency loader whose priority is below this loader's to it, and goes on from each raised one.
    /// Each loader is raised at most once per propagation, so it ends also when the dependencies form a cycle.</summary>
    protected void RefreshPrority()
    {
        AssetBundleLoader[]? list = depLoaders;
        if (list is null)
        {
            return;
        }

        for (int i = 0; i < list.Length; i++)
        {
            AssetBundleLoader dependency = list[i];
            if (dependency._prority < _prority)
            {
                dependency._prority = _prority;
                dependency.NoteOrderChange();
                dependency.RefreshPrority();
            }
        }
    }

    /// <summary>Changes whenever the priority or creation number of some queued loader changes.</summary>
    internal static int orderVersion => s_orderVersion;

    private void NoteOrderChange()
    {
        if (queuedCount > 0)
        {
            s_orderVersion++;
        }
    }

    /// <summary>The ordering of the request queue: lower priority first, then lower creation number.</summary>
    /// <returns>-1, 0 or 1.</returns>
    internal static int Compare(AssetBundleLoader a, AssetBundleLoader b)
    {
        if (a._prority != b._prority)
        {
            return a._prority < b._prority ? -1 : 1;
        }

        return a.id < b.id ? -1 : a.id > b.id ? 1 : 0;
    }
}
