using System;
using System.Collections.Generic;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Objects;
using Orv.Engine.Pooling;
using Orv.Engine.Timing;

namespace OrvAsset;

/// <summary>
/// The record of one loaded bundle: the open engine bundle, its catalogue record, the count of its users, the owner
/// objects that hold it in memory, its links to the loaded bundles it depends on, and the time from which its minimum
/// lifetime runs.
/// </summary>
/// <remarks>
/// Exactly one record exists per loaded bundle and it is shared by its loader, its dependants, the scheduler's
/// loaded-bundle table and every caller that received it. The record's collections come from the engine's collection
/// pools and go back there on <see cref="Dispose"/>. Main thread only; no lock is taken.
/// </remarks>
public partial class AssetBundleInfo
{
    /// <summary>Raised by <see cref="Dispose"/> once the engine bundle is closed and the dependency links are released.
    /// The device loader assigns its own handler right after the record is made (replacing anything held before).</summary>
    public OnUnloadedHandler? onUnloaded;

    /// <summary>The open engine bundle; null once the record is disposed.</summary>
    internal Bundle? bundle;

    /// <summary>The catalogue bundle name lower-cased: the record's key in the loaded-bundle table and the name it leaves
    /// in the dependant lists of its dependencies.</summary>
    public string bundleName = string.Empty;

    /// <summary>The bundle's catalogue record; its <see cref="AssetBundleData.name"/> (as the catalogue writes it) is the
    /// name in the unload log line.</summary>
    public AssetBundleData? data;

    /// <summary>The scheduler whose sweep this record is registered for; null until the record is registered.</summary>
    internal AssetsSystem? sweepScheduler;

    /// <summary>Whether the record stands in its scheduler's list of sweep candidates.</summary>
    internal bool sweepListed;

    private readonly float minLifeTime;
    private int _refCount;
    private float _readyTime;
    private bool _isReady;
    private EngineObject? _mainObject;
    private EngineObject[]? _objects;
    private bool _isReleased;

    private HashSet<AssetBundleInfo>? deps;
    private List<string>? depChildren;
    private List<WeakReference>? references;
    private Dictionary<string, EngineObject?>? assetDic;
    private Dictionary<string, List<Action<EngineObject?>>>? loadingAssetDic;

    /// <summary>Creates a record that is not ready, with count 0, ready time 0 and five empty pooled collections.</summary>
    public AssetBundleInfo()
    {
        minLifeTime = 5.0f;
        _mainObject = null;
        _objects = null;
        deps = HashSetPool<AssetBundleInfo>.Get();
        depChildren = ListPool<string>.Get();
        references = ListPool<WeakReference>.Get();
        assetDic = DictionaryPool<string, EngineObject?>.Get();
        loadingAssetDic = DictionaryPool<string, List<Action<EngineObject?>>>.Get();
    }

    /// <summary>The callback type of <see cref="onUnloaded"/>: one argument, the record being disposed.</summary>
    /// <param name="abi">The record being disposed.</param>
    public delegate void OnUnloadedHandler(AssetBundleInfo abi);

    /// <summary>Whether the loader has registered the record; only ready records are stamped, unused or hand out their
    /// main object. Nothing in the package clears it.</summary>
    public bool isReady
    {
        get => _isReady;
        set => _isReady = value;
    }

    /// <summary>Whether <see cref="Dispose"/> has run; read it before destroying objects taken from the bundle.</summary>
    public bool isReleased => _isReleased;

    /// <summary>A mark that callers set once they have fixed up the objects they took from the bundle. The package
    /// never sets it; it clears it whenever a decrement leaves the count at 0 or below.</summary>
    public bool isRevert { get; set; }

    /// <summary>Whether the unused-bundle sweep may dispose the record: it is ready, its count is 0 or below, no owner
    /// object is alive (dead owner entries are dropped here), and more than 5 seconds of engine time have passed since
    /// its ready time.</summary>
    public bool isUnused
    {
        get
        {
            if (!_isReady || refCount > 0 || UpdateReference() != 0)
            {
                return false;
            }

            // In 32-bit floats, and strictly greater: at exactly 5 seconds the record still stays.
            float elapsed = EngineTime.Time - _readyTime;
            return elapsed > minLifeTime;
        }
    }

    /// <summary>The reference count: explicit users and dependants together. It has no floor; a negative count counts
    /// as no users.</summary>
    /// <remarks>A count that falls to 0 or below puts the record among its scheduler's sweep candidates: only such
    /// records can be unused, so the sweep need not look at the others.</remarks>
    private int refCount
    {
        get => _refCount;
        set
        {
            _refCount = value;
            if (value <= 0 && !sweepListed && sweepScheduler is { } scheduler)
            {
                scheduler.ListForSweep(this);
            }
        }
    }

    /// <summary>Adds one to the count.</summary>
    public void Retain() => refCount++;

    /// <summary>Adds <paramref name="count"/> to the count, whatever its sign; <see cref="isRevert"/> is not touched.</summary>
    /// <param name="count">The amount to add; may be negative.</param>
    public void Retain(int count) => refCount += count;

    /// <summary>Takes one from the count; when that leaves it at 0 or below, clears <see cref="isRevert"/>.</summary>
    public void Release() => Decrement();

    /// <summary>The reference count.</summary>
    /// <returns>The count, which may be negative.</returns>
    public int GetRefCount() => refCount;

    /// <summary>Registers <paramref name="owner"/> as an owner object, held weakly: while it is alive the record is not
    /// unused. An owner already registered is not added again; the count is not touched.</summary>
    /// <param name="owner">The owner object.</param>
    /// <exception cref="ArgumentException"><paramref name="owner"/> is null or an engine object the engine has destroyed
    /// (message "Please set the user!"); nothing changes.</exception>
    public void Retain(EngineObject? owner)
    {
        if (!EngineObject.IsAlive(owner))
        {
            ThrowHelper.ThrowNoUser();
        }

        List<WeakReference>? list = references;
        if (list is null)
        {
            // A disposed record keeps no owners; holding one would keep nothing alive anyway.
            return;
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (owner!.Equals(list[i].Target))
            {
                return;
            }
        }

        list.Add(new WeakReference(owner));
    }

    /// <summary>Removes the first owner entry whose target is <paramref name="owner"/> itself; nothing when there is
    /// none. The count is not touched.</summary>
    /// <param name="owner">The owner object to forget.</param>
    public void Release(object? owner)
    {
        List<WeakReference>? list = references;
        if (list is null)
        {
            return;
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Target, owner))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Links this record to a loaded dependency: the dependency's count goes up by one and this record's name
    /// joins its dependants, once per distinct dependency.</summary>
    /// <param name="target">The dependency's record; null is ignored, as is one already linked.</param>
    public void AddDependency(AssetBundleInfo? target)
    {
        if (target is null || deps is null || !deps.Add(target))
        {
            return;
        }

        target.refCount++;
        target.depChildren?.Add(bundleName);
    }

    /// <summary>Stamps the ready time with the current engine time, so the minimum lifetime runs anew; nothing when the
    /// record is not ready.</summary>
    public void ResetLifeTime()
    {
        if (_isReady)
        {
            _readyTime = EngineTime.Time;
        }
    }

    /// <summary>Sets the ready time, from which the minimum lifetime runs; the scheduler stamps the bundles requested
    /// during a batch with the time the batch closes.</summary>
    /// <param name="time">Engine time in seconds since start.</param>
    internal void StampReadyTime(float time) => _readyTime = time;

    /// <summary>
    /// Closes the engine bundle (with every object loaded from it when <paramref name="unloadAllLoadedObjects"/> is
    /// true), lowers the count of each linked dependency, gives the collections back to the pool, raises
    /// <see cref="onUnloaded"/> and marks the record released.
    /// </summary>
    /// <param name="unloadAllLoadedObjects">Whether the objects loaded from the bundle are destroyed with it.</param>
    /// <remarks>
    /// A second call does nothing: the collections are gone by then, and the dependencies must not lose a second count.
    /// <see cref="onUnloaded"/> runs while <see cref="isReleased"/> still reads false and the asset caches still exist.
    /// </remarks>
    public virtual void Dispose(bool unloadAllLoadedObjects)
    {
        if (_isReleased || deps is null)
        {
            return;
        }

        UnloadBundle(unloadAllLoadedObjects);

        foreach (AssetBundleInfo dependency in deps)
        {
            // A dependency disposed before its dependant (the whole table released in table order) has no list left.
            dependency.depChildren?.Remove(bundleName);
            dependency.Decrement();
        }

        HashSetPool<AssetBundleInfo>.Release(deps);
        deps = null;
        ListPool<string>.Release(depChildren!);
        depChildren = null;
        ListPool<WeakReference>.Release(references!);
        references = null;

        onUnloaded?.Invoke(this);

        _isReleased = true;

        DictionaryPool<string, EngineObject?>.Release(assetDic!);
        assetDic = null;
        DictionaryPool<string, List<Action<EngineObject?>>>.Release(loadingAssetDic!);
        loadingAssetDic = null;
    }

    private void Decrement()
    {
        refCount--;
        if (refCount <= 0 && isRevert)
        {
            isRevert = false;
        }
    }

    private int UpdateReference()
    {
        List<WeakReference>? list = references;
        if (list is null)
        {
            return 0;
        }

        int i = 0;
        while (i < list.Count)
        {
            if (EngineObject.IsAlive(list[i].Target))
            {
                i++;
            }
            else
            {
                list.RemoveAt(i);
            }
        }

        return list.Count;
    }

    private void UnloadBundle(bool unloadAllLoadedObjects)
    {
        Bundle? open = bundle;
        if (open is not null && EngineObject.Exists(open))
        {
            if (AssetsSystem.settings is { enableLog: true })
            {
                EngineLog.Info("Unload :  >> " + data?.name);
            }

            open.Unload(unloadAllLoadedObjects);
        }

        bundle = null;
    }
}
