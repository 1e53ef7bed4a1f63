using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using Orv.Engine.Async;
using Orv.Engine.Bundles;
using Orv.Engine.Objects;
using Orv.Engine.Scene;
using Orv.Framework.Tasks;

namespace OrvAsset;

public partial class AssetBundleInfo
{
    // A path that begins with this is already a full asset name; the test is culture-sensitive under the current
    // culture (case-sensitive), as the client's paths have always been matched.
    private const string FullNamePrefix = "Assets/";

    // Looked for, ordinally, in the first asset name only: a bundle built from the house folder keeps all its assets there.
    private const string HouseMarker = "ResHouse";

    private const string HouseFolder = "Assets/ResHouse/";
    private const string ChangeFolder = "Assets/ResChange/";
    private const string ResFolder = "Assets/Res/";
    private const string LanguageSeparator = "/";

    /// <summary>
    /// The bundle's main object: its first asset, loaded synchronously on first use by a ready record and held for the
    /// life of the record; loaded again only once the held object has been destroyed.
    /// </summary>
    /// <value>The main object, or null when the record is not ready, the bundle holds no asset, the first asset did not
    /// load, or the held object has been destroyed and the bundle is closed.</value>
    /// <remarks>Main thread only. Does not touch the path cache.</remarks>
    public virtual EngineObject? mainObject
    {
        get
        {
            if (!EngineObject.Exists(_mainObject) && _isReady && GetPresentBundle() is { } open)
            {
                string[] names = open.GetAllAssetNames();
                if (names.Length > 0)
                {
                    _mainObject = open.LoadAsset(names[0]);
                }
            }

            // A destroyed object is as good as none to every caller.
            return EngineObject.Exists(_mainObject) ? _mainObject : null;
        }
    }

    /// <summary>
    /// Every object of the bundle in the bundle's asset order, loaded synchronously once by a ready record and held for
    /// the life of the record; never loaded again, so objects destroyed since stay in it.
    /// </summary>
    /// <value>The array, or null while nothing was loaded (record not ready, or no open bundle when first read).</value>
    /// <remarks>Main thread only. Does not touch the path cache. Callers must not modify the array.</remarks>
    public EngineObject[]? mainObjects
    {
        get
        {
            if (_objects is null && _isReady && GetPresentBundle() is { } open)
            {
                _objects = open.LoadAllAssets();
            }

            return _objects;
        }
    }

    /// <summary>
    /// The object of asset path <paramref name="path"/>: the cached object while it exists, else a synchronous untyped
    /// load of the asset that the asset name rule gives, cached under <paramref name="path"/> exactly as passed (also
    /// when the load finds nothing, so that the next call tries again).
    /// </summary>
    /// <param name="path">An asset path ("ui/icon.png"), or a full asset name beginning with "Assets/".</param>
    /// <returns>The object, or null when the bundle is closed or holds no asset, or the engine found no asset of the name.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="path"/> is null.</exception>
    /// <remarks>Main thread only.</remarks>
    public EngineObject? GetObject(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Dictionary<string, EngineObject?>? cache = assetDic;
        if (cache is not null && cache.TryGetValue(path, out EngineObject? held) && EngineObject.Exists(held))
        {
            return held;
        }

        Bundle? open = GetPresentBundle();
        if (open is null || cache is null || !TryGetAssetName(open, path, out string? assetName, out _))
        {
            return null;
        }

        EngineObject? loaded = open.LoadAsset(assetName);
        cache[path] = loaded;
        return loaded;
    }

    /// <summary>
    /// Hands the object of asset path <paramref name="path"/> to <paramref name="callback"/>, then completes the task.
    /// An entry cached under the path, whatever it holds, answers at once; otherwise the asset that the asset name rule
    /// gives is loaded asynchronously and the result, possibly null, is cached under the path before the callback runs.
    /// </summary>
    /// <typeparam name="T">The requested type. The engine load is typed with it, except for a full asset name in a
    /// bundle of two or more assets, which loads untyped; an object that is not a <typeparamref name="T"/> reaches the
    /// callback as null.</typeparam>
    /// <param name="path">An asset path, or a full asset name beginning with "Assets/".</param>
    /// <param name="callback">Called at most once, before the task completes; may be null.</param>
    /// <returns>A task that completes once the callback has run (already complete when the path is cached). It completes
    /// without calling the callback when the bundle is closed or holds no asset, or when the record is disposed while
    /// the load is under way. An error, the callback's included, faults it.</returns>
    /// <remarks>Main thread only; resumes on the main thread. Requests for one path that overlap each load on their own;
    /// the engine's object cache gives them the same object. Await the task once.</remarks>
    public async OrvTask GetObjectAsync<T>(string path, Action<T?>? callback)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(path);
        if (assetDic is { } cache && cache.TryGetValue(path, out EngineObject? held))
        {
            callback?.Invoke(held as T);
            return;
        }

        Bundle? open = GetPresentBundle();
        if (open is null || !TryGetAssetName(open, path, out string? assetName, out bool typed))
        {
            return;
        }

        AssetLoadOperation operation = typed ? open.LoadAssetAsync(assetName, typeof(T)) : open.LoadAssetAsync(assetName);
        await CoroutineExtension.GetAwaiter(operation);

        // Disposed meanwhile: the cache has gone back to the pool and the objects with the bundle.
        if (_isReleased || assetDic is not { } store)
        {
            return;
        }

        EngineObject? loaded = operation.Asset;
        store[path] = loaded;
        callback?.Invoke(loaded as T);
    }

    /// <summary>
    /// The object of asset path <paramref name="path"/> given without its folder prefix ("model/hero.mesh" for
    /// "Assets/ResChange/model/hero.mesh"): the entry cached under it, whatever it holds; otherwise every object of the
    /// bundle is loaded synchronously and cached under the key of its asset name (the name without "Assets/ResChange/"
    /// and "Assets/Res/"), and the entry under <paramref name="path"/> is returned.
    /// </summary>
    /// <param name="path">The asset path without folder prefix; a language folder stays in it.</param>
    /// <returns>The object, or null when nothing is cached under the path, the bundle is closed, or the engine gave a
    /// different number of objects than the bundle has names (then nothing is cached).</returns>
    /// <exception cref="ArgumentNullException"><paramref name="path"/> is null.</exception>
    /// <remarks>Main thread only. A path that is no key loads the whole bundle again at every call.</remarks>
    public EngineObject? GetObjectByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Dictionary<string, EngineObject?>? cache = assetDic;
        if (cache is not null && cache.TryGetValue(path, out EngineObject? held))
        {
            return held;
        }

        Bundle? open = GetPresentBundle();
        if (open is null || cache is null)
        {
            return null;
        }

        string[] names = open.GetAllAssetNames();
        EngineObject[] objects = open.LoadAllAssets();
        if (objects.Length != names.Length)
        {
            return null;
        }

        StoreByKey(cache, names, objects);
        return cache.TryGetValue(path, out EngineObject? found) ? found : null;
    }

    /// <summary>
    /// The asynchronous form of <see cref="GetObjectByPath"/>: the entry cached under <paramref name="path"/>, or the
    /// entry after an asynchronous load of every object of the bundle, cached under the keys of the asset names listed
    /// when the load started.
    /// </summary>
    /// <param name="path">The asset path without folder prefix.</param>
    /// <returns>A task of the object, or of null when nothing is cached under the path, the bundle is closed, the engine
    /// gave no objects or a different number than the names listed, or the record was disposed during the load (then
    /// nothing is cached). An error faults it.</returns>
    /// <remarks>Main thread only; resumes on the main thread. Await the task once.</remarks>
    public async OrvTask<EngineObject?> GetObjectByPathAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (assetDic is { } cache && cache.TryGetValue(path, out EngineObject? held))
        {
            return held;
        }

        Bundle? open = GetPresentBundle();
        if (open is null)
        {
            return null;
        }

        string[] names = open.GetAllAssetNames();
        LoadAllOperation operation = open.LoadAllAssetsAsync();
        await CoroutineExtension.GetAwaiter(operation);

        EngineObject[]? objects = operation.AllAssets;
        if (_isReleased || assetDic is not { } store || objects is null || objects.Length == 0 || objects.Length != names.Length)
        {
            return null;
        }

        StoreByKey(store, names, objects);
        return store.TryGetValue(path, out EngineObject? found) ? found : null;
    }

    /// <summary>The first object of <see cref="mainObjects"/>, in order, that is named <paramref name="name"/> (ordinal),
    /// is a <typeparamref name="T"/> and still exists: the sub-images of a texture are found this way.</summary>
    /// <typeparam name="T">The requested type.</typeparam>
    /// <param name="name">The object name (a sprite's name is its sprite name).</param>
    /// <returns>The object, or null when none qualifies or the bundle is closed.</returns>
    /// <remarks>Main thread only.</remarks>
    public T? GetChildData<T>(string name)
        where T : EngineObject
    {
        if (GetPresentBundle() is null || mainObjects is not { } objects)
        {
            return null;
        }

        for (int i = 0; i < objects.Length; i++)
        {
            EngineObject candidate = objects[i];
            if (candidate is T match && EngineObject.Exists(candidate) && string.Equals(candidate.Name, name, StringComparison.Ordinal))
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Loads the asset named exactly <paramref name="name"/> inside the bundle, typed with
    /// <typeparamref name="T"/>, without the asset name rule and without the path cache; when it is found,
    /// <paramref name="user"/> becomes an owner object of the bundle.</summary>
    /// <typeparam name="T">The requested type.</typeparam>
    /// <param name="user">The owner object; it is registered only when the asset was found.</param>
    /// <param name="name">The full asset name inside the bundle.</param>
    /// <returns>The object, or null when the bundle is closed or holds no asset of that name and type.</returns>
    /// <exception cref="ArgumentException">The asset was found and <paramref name="user"/> is null or destroyed (message
    /// "Please set the user!"); the object is not returned.</exception>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null while the bundle is open.</exception>
    /// <remarks>Main thread only.</remarks>
    public T? LoadAsset<T>(EngineObject? user, string name)
        where T : EngineObject
    {
        Bundle? open = GetPresentBundle();
        if (open is null)
        {
            return null;
        }

        T? loaded = open.LoadAsset<T>(name);
        if (EngineObject.Exists(loaded))
        {
            Retain(user);
        }

        return loaded;
    }

    /// <summary>Registers <paramref name="user"/> as an owner object, then returns <see cref="mainObject"/>.</summary>
    /// <param name="user">The owner object.</param>
    /// <returns>The main object, or null.</returns>
    /// <exception cref="ArgumentException"><paramref name="user"/> is null or destroyed (message "Please set the user!");
    /// the main object is not read.</exception>
    /// <remarks>Main thread only.</remarks>
    public EngineObject? Require(EngineObject? user)
    {
        Retain(user);
        return mainObject;
    }

    /// <summary>Registers an owner object for a component, then returns <see cref="mainObject"/>: the scene object that
    /// carries <paramref name="c"/> when <paramref name="autoBind"/> is set and both exist, otherwise
    /// <paramref name="c"/> itself.</summary>
    /// <param name="c">The component.</param>
    /// <param name="autoBind">Whether the component's scene object is the owner.</param>
    /// <returns>The main object, or null.</returns>
    /// <exception cref="ArgumentException">The owner is null or destroyed (message "Please set the user!"), whatever
    /// <paramref name="autoBind"/> is; the main object is not read.</exception>
    /// <remarks>Main thread only.</remarks>
    public EngineObject? Require(Component? c, bool autoBind)
    {
        EngineObject? owner = c;
        if (autoBind && EngineObject.Exists(c) && CarrierOf(c!) is { } carrier && EngineObject.Exists(carrier))
        {
            owner = carrier;
        }

        Retain(owner);
        return mainObject;
    }

    /// <summary>Reads <see cref="mainObject"/>; when it is a <typeparamref name="T"/>, registers <paramref name="user"/>
    /// as an owner object and returns it.</summary>
    /// <typeparam name="T">The requested type.</typeparam>
    /// <param name="user">The owner object; registered only when the main object is a <typeparamref name="T"/>.</param>
    /// <returns>The main object as a <typeparamref name="T"/>, or null when it is none or of another type.</returns>
    /// <exception cref="ArgumentException">The main object is a <typeparamref name="T"/> and <paramref name="user"/> is
    /// null or destroyed (message "Please set the user!").</exception>
    /// <remarks>Main thread only.</remarks>
    public T? Require<T>(EngineObject? user)
        where T : EngineObject
    {
        if (mainObject is not T main)
        {
            return null;
        }

        Retain(user);
        return main;
    }

    /// <summary>The number of entries in the path cache, entries that hold null included.</summary>
    /// <returns>The count; 0 once the record is disposed.</returns>
    public int GetLoadCount() => assetDic?.Count ?? 0;

    /// <summary>
    /// The asset name rule: the name of the asset to load for <paramref name="path"/>. A bundle of one asset serves that
    /// asset for any path; in a bigger bundle a path beginning with "Assets/" is the name itself, any other is put under
    /// the folder of the bundle ("Assets/ResHouse/" when the first name holds "ResHouse", "Assets/ResChange/" for a
    /// changed mesh prefab, "Assets/Res/" otherwise) and the language folder of the settings record, when it has one.
    /// </summary>
    /// <param name="open">The open engine bundle.</param>
    /// <param name="path">The asset path.</param>
    /// <param name="assetName">The name to load.</param>
    /// <param name="typed">Whether an asynchronous load of it is restricted to the requested type: false only for a path
    /// taken as a full name.</param>
    /// <returns>False when the bundle has no asset, so there is nothing to load.</returns>
    internal static bool TryGetAssetName(Bundle open, string path, [NotNullWhen(true)] out string? assetName, out bool typed)
    {
        // Listed anew each time: the record holds no copy of the names.
        string[] names = open.GetAllAssetNames();
        return TryGetAssetName(names, path, out assetName, out typed);
    }

    /// <summary>The asset name rule over the listed asset names of a bundle, in the bundle's order.</summary>
    internal static bool TryGetAssetName(string[] names, string path, [NotNullWhen(true)] out string? assetName, out bool typed)
    {
        typed = true;
        if (names.Length == 0)
        {
            assetName = null;
            return false;
        }

        if (names.Length == 1)
        {
            assetName = names[0];
            return true;
        }

        if (path.StartsWith(FullNamePrefix, StringComparison.CurrentCulture))
        {
            assetName = path;
            typed = false;
            return true;
        }

        string folder;
        if (names[0].Contains(HouseMarker, StringComparison.Ordinal))
        {
            folder = HouseFolder;
        }
        else if (OrvAssets.GetAssetData(path).changeType == ResChangeType.MESH_PREFAB)
        {
            folder = ChangeFolder;
        }
        else
        {
            folder = ResFolder;
        }

        string? language = AssetsSystem.settings?.LANG_NAME;
        assetName = string.IsNullOrEmpty(language)
            ? string.Concat(folder, path)
            : string.Concat(folder, language, LanguageSeparator, path);
        return true;
    }

    /// <summary>The load-all key of an asset name: the name without every "Assets/ResChange/" and then every
    /// "Assets/Res/" (ordinal, left to right); "Assets/ResHouse/" and a language folder stay.</summary>
    /// <param name="assetName">A full asset name.</param>
    /// <returns>The key.</returns>
    internal static string GetAssetKey(string assetName) =>
        assetName.Replace(ChangeFolder, string.Empty, StringComparison.Ordinal)
            .Replace(ResFolder, string.Empty, StringComparison.Ordinal);

    private static void StoreByKey(Dictionary<string, EngineObject?> cache, string[] names, EngineObject[] objects)
    {
        // Ascending, so that of two names with one key the later one stays.
        for (int i = 0; i < names.Length; i++)
        {
            cache[GetAssetKey(names[i])] = objects[i];
        }
    }

    private static SceneObject? CarrierOf(Component c)
    {
        try
        {
            return c.SceneObject;
        }
        catch (InvalidOperationException)
        {
            // A component made outside an object has no carrier; it stands as its own owner then.
            return null;
        }
    }

    private Bundle? GetPresentBundle()
    {
        Bundle? open = bundle;
        return open is not null && EngineObject.Exists(open) ? open : null;
    }
}
