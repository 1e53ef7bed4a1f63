using System.Collections.Generic;
using System.Globalization;
using Orv.Engine.Logging;
using Orv.Engine.Timing;
using Orv.Framework.Tasks;

namespace OrvAsset;

public static partial class OrvAssets
{
    /// <summary>
    /// Loads the bundle that holds asset path <paramref name="path"/>, with its dependencies, at request priority
    /// <paramref name="prority"/> (lower is served first).
    /// </summary>
    /// <param name="path">An asset path.</param>
    /// <param name="prority">The request's priority; a later request for the same bundle overwrites it.</param>
    /// <param name="handler">Called with the same value as the task's result; may be null.</param>
    /// <returns>
    /// A task of the loaded bundle's record, or of null when the catalogue does not list the path, the bundle fails to
    /// load, or its load is given up (the request dropped by <see cref="ReleaseAll"/> or <see cref="Clear"/> before its
    /// read began, or its server wait ended by <see cref="ReLogin"/>). Faulted with
    /// <see cref="CatalogueNotLoadedException"/> when no catalogue has been read (the handler is not called then), with
    /// <see cref="System.ArgumentException"/> when no settings record is in use (no core <see cref="Initialize"/> has
    /// run), or with the handler's error when the handler, called at once, throws.
    /// </returns>
    /// <remarks>
    /// A path the catalogue does not list, or a bundle already loaded, is answered within the call: the handler has run
    /// and the task is complete when <c>Load</c> returns. Otherwise, at the loader's report, the task completes first
    /// (the awaiting code resumes up to its next wait), then the handler runs; several loads waiting for one bundle are
    /// served in the order of the calls. <c>Load</c> does not count the caller as a user: call
    /// <see cref="AssetBundleInfo.Retain()"/> to keep the bundle. The task is pooled: await it once. Main thread only.
    /// </remarks>
    public static async OrvTask<AssetBundleInfo?> Load(string? path, int prority, LoadAssetCompleteHandler? handler)
    {
        var call = new LoadCall(handler);
        assetsSystem.Load(path, prority, call.OnLoaded);
        return await call.task;
    }

    /// <summary>Lowers by one the count of the loaded bundle of asset key <paramref name="key"/>.</summary>
    /// <param name="key">An asset key.</param>
    /// <returns>The new count, which may be below 0; 0 when the key is empty, unlisted or its bundle is not loaded.</returns>
    /// <exception cref="CatalogueNotLoadedException"><paramref name="key"/> is not empty and no catalogue has been read.</exception>
    public static int Release(string? key) => assetsSystem.Release(key);

    /// <summary>The count of the loaded bundle of asset key <paramref name="key"/>; 0 when there is none.</summary>
    /// <exception cref="CatalogueNotLoadedException"><paramref name="key"/> is not empty and no catalogue has been read.</exception>
    public static int GetRefCount(string? key) => assetsSystem.GetAssetBundleRefCount(key);

    /// <summary>Whether the catalogue maps <paramref name="assetPath"/> (config path remap included) to a bundle; false
    /// without a catalogue.</summary>
    public static bool IsResExist(string? assetPath) => assetsSystem.IsResExist(assetPath);

    /// <summary>Disposes the loaded bundle of <paramref name="assetPath"/> at once, whatever its count and owners.</summary>
    /// <returns>Whether a bundle was disposed; false for an empty path.</returns>
    /// <exception cref="CatalogueNotLoadedException"><paramref name="assetPath"/> is not empty and no catalogue has been read.</exception>
    public static bool ForceUnloadAsset(string? assetPath) => assetsSystem.RemoveBundleByAssetPath(assetPath);

    /// <summary>The catalogue's patch table itself (patch file name to record): live, not a copy, and read-only to the
    /// caller; it stays the same table for the life of the process.</summary>
    /// <exception cref="CatalogueNotLoadedException">No catalogue has been read yet.</exception>
    public static OrderedDictionary<string, AssetBundleData> GetPatchDic() => assetsSystem.GetPatchDic();

    /// <summary>The catalogue's bundle table itself (bundle name to record): live, not a copy, and read-only to the
    /// caller; it stays the same table for the life of the process.</summary>
    /// <exception cref="CatalogueNotLoadedException">No catalogue has been read yet.</exception>
    public static OrderedDictionary<string, AssetBundleData> GetResDic() => assetsSystem.GetResDic();

    /// <summary>Whether the catalogue's bundle table holds <paramref name="bundleName"/> exactly (case-sensitive); false
    /// without a catalogue.</summary>
    /// <exception cref="System.ArgumentNullException"><paramref name="bundleName"/> is null and a catalogue has been read.</exception>
    public static bool IsAssetBundleExist(string bundleName) => assetsSystem.IsAssetBundleExist(bundleName);

    /// <summary>The record of the bundle that holds asset path <paramref name="addressKey"/>, after the config path remap;
    /// null for an empty or unlisted path and without a catalogue.</summary>
    public static AssetBundleData? GetAssetBundleData(string? addressKey) => assetsSystem.GetAssetBundleData(addressKey);

    /// <summary>The bundle id and change kind of <paramref name="assetPath"/>, looked up exactly; (0, 0) for an unlisted
    /// path and without a catalogue.</summary>
    /// <exception cref="System.ArgumentNullException"><paramref name="assetPath"/> is null and a catalogue has been read.</exception>
    public static AssetData GetAssetData(string assetPath) => assetsSystem.GetAssetData(assetPath);

    /// <summary>The first asset path, in catalogue order, of bundle id <paramref name="id"/>; null when none or without a
    /// catalogue.</summary>
    public static string? GetAssetPathById(int id) => assetsSystem.GetAssetPathById(id);

    /// <summary>The number of loaded bundles.</summary>
    public static int GetLoadedAssetBundleCount() => assetsSystem.GetLoadedAssetBundleCount();

    /// <summary>The loaded bundle of asset path <paramref name="assetPath"/>; null when the path is unlisted, its bundle is
    /// not loaded, or there is no catalogue.</summary>
    public static AssetBundleInfo? GetAssetBundleInfo(string? assetPath)
    {
        AssetBundleData? data = assetsSystem.GetAssetBundleData(assetPath);
        return data is null ? null : assetsSystem.GetBundleInfo(data.name);
    }

    /// <summary>The loaded bundle named <paramref name="bundleName"/> in any letter case; null when none.</summary>
    public static AssetBundleInfo? GetAssetBundleInfoByName(string? bundleName) => assetsSystem.GetBundleInfo(bundleName);

    /// <summary>The loaded-bundle table itself (lower-cased name to record): live and read-only to the caller. Finish a
    /// walk before anything that unloads bundles.</summary>
    public static Dictionary<string, AssetBundleInfo> GetAllBundleInfo() => assetsSystem.GetAllBundleInfo();

    /// <summary>Disposes every loaded bundle with its objects and forgets every loader; requests whose read had not begun
    /// complete with null.</summary>
    public static void ReleaseAll() => assetsSystem.ReleaseAll();

    /// <summary>The loaders of the open batch whose read is under way.</summary>
    public static int GetNoCompleteLoaderCount() => assetsSystem.GetNoCompleteLoaderCount();

    /// <summary>Reports that the client could not fetch bundle <paramref name="bundleName"/> (the catalogue name, as in
    /// <see cref="AssetBundleEvent.bundleData"/>): a loader waiting for it downloads it itself at its next poll. A call for
    /// a name without a loader, or made before the wait begins or after it ended, changes nothing.</summary>
    public static void SetLoaderDownloadFailed(string? bundleName) => assetsSystem.SetLoaderDownloadFailed(bundleName);

    /// <summary>
    /// A named stopwatch: the first call for <paramref name="tag"/> starts a measurement, the next ends it and logs
    /// <paramref name="tag"/> + " use " + the elapsed whole milliseconds at error level, and so on alternately.
    /// </summary>
    /// <param name="tag">The measurement's name; tags compare exactly and measure independently.</param>
    /// <remarks>Stopwatches are reused: a new one is made only when every idle one is in use. Main thread only.</remarks>
    public static void Check(string tag)
    {
        if (watchDic.Remove(tag, out EngineStopwatch? running))
        {
            running.Stop();
            EngineLog.Error(tag + " use " + running.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture));
            watchPool.Add(running);
            return;
        }

        EngineStopwatch watch;
        if (watchPool.Count > 0)
        {
            watch = watchPool[0];
            watchPool.RemoveAt(0);
        }
        else
        {
            watch = new EngineStopwatch();
        }

        watch.Reset();
        watch.Start();
        watchDic.Add(tag, watch);
    }

    // One load call: its handler and the pooled inner task that the loader's report completes.
    private sealed class LoadCall
    {
        private readonly LoadAssetCompleteHandler? _handler;
        private readonly OrvTaskSource<AssetBundleInfo?> _source;

        public LoadCall(LoadAssetCompleteHandler? handler)
        {
            _handler = handler;
            _source = OrvTaskSource<AssetBundleInfo?>.Rent();
            task = _source.Task;
        }

        public OrvTask<AssetBundleInfo?> task { get; }

        // The task first, so the caller has resumed before its handler runs.
        public void OnLoaded(AssetBundleInfo? info)
        {
            _source.TrySetResult(info);
            _handler?.Invoke(info);
        }
    }
}
