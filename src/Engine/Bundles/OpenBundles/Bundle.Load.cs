using System;
using System.Collections.Generic;
using Orv.Engine.Assets;
using Orv.Engine.Objects;
using Orv.Engine.Scene;

namespace Orv.Engine.Bundles;

/// <summary>Loading assets synchronously.</summary>
public sealed partial class Bundle
{
    /// <summary>Loads the asset of that full name, of any type.</summary>
    /// <param name="name">The full asset name as listed by <see cref="GetAllAssetNames"/> (ordinal, case-sensitive).</param>
    /// <returns>The object (the same one as before while it exists), or null when the bundle holds no such name, is closed, or the asset fails to decode (then with one error line).</returns>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <remarks>Main thread.</remarks>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>Loads the asset of that full name when it is of the requested type.</summary>
    /// <param name="name">The full asset name.</param>
    /// <param name="type">The requested type; an asset qualifies when its object type is this type or derives from it.</param>
    /// <returns>The object, or null when there is no asset of that name and type (no log line), the bundle is closed, or the asset fails to decode (one error line).</returns>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <remarks>Main thread.</remarks>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (!TryFind(name, type, out int index))
        {
            return null;
        }

        return LoadEntry(index, null);
    }

    /// <summary>Loads the asset of that full name when it is a <typeparamref name="T"/>.</summary>
    /// <typeparam name="T">The requested type.</typeparam>
    /// <param name="name">The full asset name.</param>
    /// <returns>The object, or null as for <see cref="LoadAsset(string, Type)"/>.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <remarks>Main thread.</remarks>
    public T? LoadAsset<T>(string name)
        where T : EngineObject
    {
        return LoadAsset(name, typeof(T)) as T;
    }

    /// <summary>Loads every asset of the bundle, in the order of <see cref="GetAllAssetNames"/>.</summary>
    /// <returns>The objects in name order; an asset that fails to decode is left out (with one error line each). Empty when the bundle is closed.</returns>
    /// <remarks>Main thread.</remarks>
    public EngineObject[] LoadAllAssets()
    {
        if (_parsed is null)
        {
            return [];
        }

        return LoadMany(AllIndices(_parsed.Entries.Length), null);
    }

    internal static Type ObjectTypeOf(BundleAssetType type) => type switch
    {
        BundleAssetType.Texture => typeof(Texture2D),
        BundleAssetType.Sprite => typeof(Sprite),
        BundleAssetType.Text => typeof(TextAsset),
        BundleAssetType.Mesh => typeof(Mesh),
        BundleAssetType.Material => typeof(Material),
        BundleAssetType.Prefab => typeof(SceneObject),
        _ => typeof(EngineObject),
    };

    private bool TryFind(string name, Type type, out int index)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        index = -1;
        return _parsed is not null
            && _parsed.IndexByName.TryGetValue(name, out index)
            && type.IsAssignableFrom(ObjectTypeOf(_parsed.Entries[index].Type));
    }

    private EngineObject[] LoadMany(IReadOnlyList<int> indices, DecodeBatch? batch)
    {
        var result = new List<EngineObject>(indices.Count);
        foreach (int index in indices)
        {
            if (LoadEntry(index, batch) is { } obj)
            {
                result.Add(obj);
            }
        }

        return result.ToArray();
    }

    // The one way an entry becomes an object: through the cache, from the batch's pre-decoded data when
    // there is some, else decoded here. Referenced entries load through here too, so a sprite and a
    // direct load of its texture share one texture object.
    internal EngineObject? LoadEntry(int index, DecodeBatch? batch)
    {
        if (_parsed is null)
        {
            return null;
        }

        if (_cache[index] is { } cached && Exists(cached))
        {
            return cached;
        }

        string assetName = _parsed.Entries[index].Name;
        DecodedAsset? decoded = null;
        string? fault = null;
        if (batch is null || !batch.TryGet(index, out decoded, out fault))
        {
            AssetDecoder.TryDecode(_parsed, index, Source, out decoded, out fault);
        }

        if (decoded is null)
        {
            LogLoadFailure(assetName, fault ?? "the payload did not decode");
            return null;
        }

        EngineObject? made;
        try
        {
            made = AssetFactory.Create(this, _parsed.Entries[index], decoded, batch);
        }
        catch (Exception e) when (!Faults.IsProcessFailure(e))
        {
            // Decoded data the engine's own objects refuse is still the bundle's fault, reported like a decode failure.
            LogLoadFailure(assetName, $"{Source}: entry \"{assetName}\": the decoded data makes no object: {Faults.Describe(e)}");
            return null;
        }

        if (made is null || _parsed is null)
        {
            return made;
        }

        _cache[index] = made;
        BundleRegistry.TrackLoaded(made);
        return made;
    }

    internal int IndexOf(string assetName)
    {
        return _parsed is not null && _parsed.IndexByName.TryGetValue(assetName, out int index) ? index : -1;
    }

    internal BundleAssetType TypeAt(int index) => _parsed!.Entries[index].Type;

    internal void ReportLoadFailure(string assetName, string reason) => LogLoadFailure(assetName, reason);
}
