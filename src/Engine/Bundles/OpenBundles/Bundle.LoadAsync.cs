using System;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using System.Threading.Tasks;
using Orv.Engine.Async;
using Orv.Engine.Logging;
using Orv.Engine.Loop;
using Orv.Engine.Objects;

namespace Orv.Engine.Bundles;

/// <summary>Loading assets asynchronously.</summary>
public sealed partial class Bundle
{
    /// <summary>Loads the asset of that full name, of any type, decoding it on a worker thread.</summary>
    /// <param name="name">The full asset name.</param>
    /// <returns>An operation that completes on the main thread at a later frame; its <see cref="AssetLoadOperation.Asset"/> is what <see cref="LoadAsset(string)"/> would give.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="InvalidOperationException">No engine loop is running.</exception>
    /// <remarks>
    /// Main thread. Decoding (PNG, mesh, prefab description, and the same-bundle assets they refer to) runs on a
    /// worker; the objects are made, and references to other bundles resolved, on the main thread at completion.
    /// </remarks>
    public AssetLoadOperation LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    /// <summary>Loads the asset of that full name when it is of the requested type, decoding it on a worker thread.</summary>
    /// <param name="name">The full asset name.</param>
    /// <param name="type">The requested type.</param>
    /// <returns>An operation that completes on the main thread at a later frame; its asset is what <see cref="LoadAsset(string, Type)"/> would give.</returns>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="InvalidOperationException">No engine loop is running.</exception>
    /// <remarks>Main thread. A bundle closed before completion gives null.</remarks>
    public AssetLoadOperation LoadAssetAsync(string name, Type type)
    {
        RequireLoop();
        var operation = new AssetLoadOperation();
        if (!TryFind(name, type, out int index))
        {
            EngineLoop.Post(() => operation.Complete(null));
            return operation;
        }

        StartDecode([index], batch => operation.Complete(FinishOne(index, batch)));
        return operation;
    }

    /// <summary>Loads the asset of that full name when it is a <typeparamref name="T"/>, decoding it on a worker thread.</summary>
    /// <typeparam name="T">The requested type.</typeparam>
    /// <param name="name">The full asset name.</param>
    /// <returns>An operation as for <see cref="LoadAssetAsync(string, Type)"/>.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="InvalidOperationException">No engine loop is running.</exception>
    public AssetLoadOperation LoadAssetAsync<T>(string name)
        where T : EngineObject
    {
        return LoadAssetAsync(name, typeof(T));
    }

    /// <summary>Loads every asset of the bundle, decoding on a worker thread.</summary>
    /// <returns>An operation that completes on the main thread at a later frame; its <see cref="LoadAllOperation.AllAssets"/> holds the objects in the order of <see cref="GetAllAssetNames"/> (assets that fail to decode left out, with an error line each); null when the bundle is or gets closed.</returns>
    /// <exception cref="InvalidOperationException">No engine loop is running.</exception>
    /// <remarks>Main thread.</remarks>
    public LoadAllOperation LoadAllAssetsAsync()
    {
        RequireLoop();
        var operation = new LoadAllOperation();
        if (_parsed is null)
        {
            EngineLoop.Post(() => operation.Complete(null));
            return operation;
        }

        IReadOnlyList<int> indices = AllIndices(_parsed.Entries.Length);
        StartDecode(indices, batch => operation.Complete(FinishMany(indices, batch)));
        return operation;
    }

    // Asynchronous results reach the main thread through the loop; without one they never would.
    private static void RequireLoop()
    {
        if (EngineLoop.Current is null)
        {
            ThrowHelper.ThrowInvalidOperation("asynchronous bundle operations need a running engine loop to complete on");
        }
    }

    private void StartDecode(IReadOnlyList<int> indices, Action<DecodeBatch?> finish)
    {
        ParsedBundle parsed = _parsed!;
        string source = Source;

        // Which entries already have a live object is read here, on the main thread; the worker
        // only reads the immutable payloads and this snapshot.
        var skip = new bool[_cache.Length];
        for (int i = 0; i < skip.Length; i++)
        {
            skip[i] = _cache[i] is { } cached && Exists(cached);
        }

        // The worker reads the payloads, so the file's buffer must not go back to the pool before it is done, even
        // when the bundle closes meanwhile.
        parsed.AddLease();
        _ = Task.Run(() =>
        {
            DecodeBatch? batch = null;
            ExceptionDispatchInfo? failure = null;
            try
            {
                batch = AssetDecoder.DecodeClosure(parsed, indices, skip, source);
            }
            catch (Exception e)
            {
                // Every fault of the bytes is already a fault entry of the batch; what reaches here is the engine's or
                // the process's own, so it is thrown again on the main thread instead of being lost on the worker.
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                parsed.Release();
            }

            // Posted whatever happened, so the operation always completes.
            EngineLoop.Post(() =>
            {
                finish(batch);
                failure?.Throw();
            });
        });
    }

    private EngineObject? FinishOne(int index, DecodeBatch? batch)
    {
        if (_parsed is null)
        {
            return null;
        }

        if (batch is null)
        {
            LogLoadFailure(_parsed.Entries[index].Name, "decoding stopped unexpectedly");
            return null;
        }

        return LoadEntry(index, batch);
    }

    private EngineObject[]? FinishMany(IReadOnlyList<int> indices, DecodeBatch? batch)
    {
        if (_parsed is null)
        {
            return null;
        }

        if (batch is null)
        {
            EngineLog.Error($"Failed to load the assets of bundle \"{BundleName}\": decoding stopped unexpectedly");
            return [];
        }

        return LoadMany(indices, batch);
    }
}
