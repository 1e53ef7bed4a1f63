using System;
using System.Collections.Generic;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Objects;
using Orv.Engine.Rendering;
using Orv.Engine.Scene;
using Orv.Engine.Timing;
using Orv.Framework.Tasks;
using OrvAsset;

namespace OrvGame.World;

/// <summary>
/// Streams zones by the player's distance: a zone within <see cref="LoadRadius"/> is requested through the asset
/// package (nearer zones first) and its prefab instantiated; a zone beyond <see cref="UnloadRadius"/> has its clone
/// destroyed and its bundles released, so the package's sweep unloads them. The gap between the two radii keeps a
/// player on the border from loading and unloading a zone every frame.
/// </summary>
internal sealed class ZoneStreamer
{
    public const float LoadRadius = 220;
    public const float UnloadRadius = 320;

    private readonly List<ZoneSlot> _zones = new();
    private readonly Func<List<string>> _evictedSinceLastAsk;
    private readonly Func<string, string> _whyNotLoaded;
    private readonly List<string> _failureLog = new();
    private int _generation;

    /// <param name="evictedSinceLastAsk">Asked after each load: the bundles whose corrupt device copies were evicted since the last ask, so one more try may succeed.</param>
    /// <param name="whyNotLoaded">Explains why a bundle of this name is not loaded (a failed download, say), for the zone's failure text.</param>
    public ZoneStreamer(Func<List<string>> evictedSinceLastAsk, Func<string, string> whyNotLoaded)
    {
        _evictedSinceLastAsk = evictedSinceLastAsk;
        _whyNotLoaded = whyNotLoaded;
    }

    public IReadOnlyList<ZoneSlot> Zones => _zones;

    public int Failures { get; private set; }

    /// <summary>Every zone failure of this run, as "zone: reason", kept across re-logins.</summary>
    public IReadOnlyList<string> FailureLog => _failureLog;

    /// <summary>Zones that arrived at least once in this run, kept across re-logins.</summary>
    public HashSet<string> LoadedIds { get; } = new(StringComparer.Ordinal);

    /// <summary>Zones drawn on screen at least once in this run, kept across re-logins.</summary>
    public HashSet<string> RenderedIds { get; } = new(StringComparer.Ordinal);

    public int PendingRequests { get; private set; }

    public void SetWorld(WorldMap map)
    {
        _zones.Clear();
        foreach (ZoneInfo z in map.Zones)
        {
            _zones.Add(new ZoneSlot(z));
        }
    }

    /// <summary>Forgets every zone without touching the package: after a re-login the package has dropped everything itself.</summary>
    public void Abandon()
    {
        _generation++;
        foreach (ZoneSlot z in _zones)
        {
            if (EngineObject.Exists(z.Clone))
            {
                EngineObject.Destroy(z.Clone);
            }
        }

        _zones.Clear();
        PendingRequests = 0;
    }

    public ZoneSlot? ZoneAt(Vector2 p)
    {
        foreach (ZoneSlot z in _zones)
        {
            if (WorldMap.DistanceTo(z.Info.Bounds, p) <= 0)
            {
                return z;
            }
        }

        return null;
    }

    public void Update(Vector2 player)
    {
        foreach (ZoneSlot zone in _zones)
        {
            float distance = WorldMap.DistanceTo(zone.Info.Bounds, player);
            switch (zone.State)
            {
                case ZoneState.Idle when distance < LoadRadius:
                    Request(zone, distance);
                    break;
                case ZoneState.Requested:
                    zone.LeaveWhenLoaded = distance > UnloadRadius;
                    break;
                case ZoneState.Live when distance > UnloadRadius:
                    Leave(zone);
                    break;
                case ZoneState.Failed when distance > UnloadRadius:
                    // Walking away and back tries again.
                    zone.State = ZoneState.Idle;
                    break;
            }
        }
    }

    private void Request(ZoneSlot zone, float distance)
    {
        zone.State = ZoneState.Requested;
        zone.LeaveWhenLoaded = false;
        zone.Retried = false;
        zone.Ticket++;
        zone.RequestedAt = EngineTime.RealtimeSinceStartup;
        PendingRequests++;
        LoadAsync(zone, zone.Ticket, _generation, (int)distance).Forget();
    }

    private async OrvTask LoadAsync(ZoneSlot zone, int ticket, int generation, int prority)
    {
        while (true)
        {
            // Both requests go out before either is awaited, so the two bundles load side by side.
            OrvTask<AssetBundleInfo?> prefabLoad = OrvAssets.Load(zone.Info.PrefabPath, prority, null);
            OrvTask<AssetBundleInfo?> textLoad = OrvAssets.Load(zone.Info.SignPath, prority, null);
            AssetBundleInfo? prefab = await prefabLoad;
            AssetBundleInfo? text = await textLoad;
            if (generation != _generation || ticket != zone.Ticket)
            {
                return;
            }

            List<string> evicted = _evictedSinceLastAsk();
            if (evicted.Count > 0 && !zone.Retried)
            {
                zone.Retried = true;
                EngineLog.Warning($"zone {zone.Info.Id}: loading again after evicting corrupt device copies of {string.Join(", ", evicted)}");
                foreach (string name in evicted)
                {
                    // A failed dependency keeps its failed loader; a request of its own makes a fresh one, which
                    // finds no device record now and has the copy downloaded again.
                    if (OrvAssets.GetResDic().TryGetValue(name, out AssetBundleData? data) && OrvAssets.GetAssetPathById(data.id) is { } path)
                    {
                        _ = await OrvAssets.Load(path, prority, null);
                    }
                }

                if (prefab is not null)
                {
                    // The prefab bundle loaded without its dependency and holds unresolved references: open it again.
                    OrvAssets.ForceUnloadAsset(zone.Info.PrefabPath);
                }

                if (generation != _generation || ticket != zone.Ticket)
                {
                    return;
                }

                continue;
            }

            PendingRequests--;
            string? missing = MissingBundle(zone.Info.PrefabPath, prefab) ?? MissingBundle(zone.Info.SignPath, text);
            if (missing is not null)
            {
                // A zone drawn without one of its bundles (its ground, say) is not live: it failed, and says which.
                Fail(zone, $"bundle {missing} is not loaded: {_whyNotLoaded(missing)}");
                return;
            }

            Arrive(zone, prefab!, text!);
            return;
        }
    }

    private void Arrive(ZoneSlot zone, AssetBundleInfo prefabBundle, AssetBundleInfo textBundle)
    {
        // The count keeps the bundles while the zone is wanted; the clone as owner keeps them while it exists.
        prefabBundle.Retain();
        textBundle.Retain();
        zone.PrefabBundle = prefabBundle;
        zone.TextBundle = textBundle;
        zone.LoadCount++;
        zone.LastLoadSeconds = EngineTime.RealtimeSinceStartup - zone.RequestedAt;

        if (prefabBundle.GetObjectByPath(zone.Info.PrefabPath) is not SceneObject prefab)
        {
            Release(zone);
            Fail(zone, $"\"{zone.Info.PrefabPath}\" is not a prefab");
            return;
        }

        var position = new Vector3(zone.Info.Bounds.X, zone.Info.Bounds.Y, 0);
        SceneObject clone = SceneObject.Instantiate(prefab, position, Quaternion.Identity);
        prefabBundle.Retain(clone);
        textBundle.Retain(clone);
        zone.Clone = clone;

        TextAsset? sign = textBundle.GetObject(zone.Info.SignPath) as TextAsset;
        TextAsset? title = textBundle.GetObject(zone.Info.NamePath) as TextAsset;
        zone.Title = title?.Text ?? zone.Info.Id;
        if (clone.Transform.Find("Sign")?.Find("Label")?.SceneObject.GetComponent<TextRenderer>() is { } label)
        {
            label.TextAsset = sign;
        }

        zone.State = ZoneState.Live;
        zone.FailureReason = null;
        LoadedIds.Add(zone.Info.Id);
        if (zone.LeaveWhenLoaded)
        {
            Leave(zone);
        }
    }

    private void Fail(ZoneSlot zone, string reason)
    {
        zone.State = ZoneState.Failed;
        zone.FailureReason = reason;
        Failures++;
        _failureLog.Add($"{zone.Info.Id}: {reason}");
        EngineLog.Error($"zone {zone.Info.Id} failed: {reason}");
    }

    /// <summary>
    /// A bundle the asset at <paramref name="path"/> needs that is not loaded, or null when all are: a dependency of
    /// its bundle, to any depth, is named before the bundle itself, since a bundle whose dependency failed fails too.
    /// </summary>
    private static string? MissingBundle(string path, AssetBundleInfo? loaded)
    {
        AssetBundleData? own = OrvAssets.GetAssetBundleData(path);
        if (own?.name is not { } ownName)
        {
            return loaded is null ? path : null;
        }

        var byId = new Dictionary<int, AssetBundleData>();
        foreach (AssetBundleData data in OrvAssets.GetResDic().Values)
        {
            byId[data.id] = data;
        }

        var seen = new HashSet<int> { own.id };
        var pending = new Stack<AssetBundleData>();
        pending.Push(own);
        while (pending.Count > 0)
        {
            AssetBundleData bundle = pending.Pop();
            for (int i = 0; i < bundle.dependencies.Length; i++)
            {
                int depId = bundle.GetDependencyId(i);
                if (!seen.Add(depId) || !byId.TryGetValue(depId, out AssetBundleData? dep) || dep.name is null)
                {
                    continue;
                }

                if (!IsLoaded(dep.name))
                {
                    return dep.name;
                }

                pending.Push(dep);
            }
        }

        return loaded is null || !IsLoaded(ownName) ? ownName : null;
    }

    /// <summary>
    /// Whether the package holds the bundle and the engine has a bundle of that name open: a server that answered
    /// with another bundle's bytes leaves the package holding that other bundle under this name.
    /// </summary>
    private static bool IsLoaded(string bundleName)
    {
        if (OrvAssets.GetAssetBundleInfoByName(bundleName) is null)
        {
            return false;
        }

        foreach (Bundle open in Bundle.OpenBundles)
        {
            if (string.Equals(open.BundleName, bundleName, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private void Leave(ZoneSlot zone)
    {
        if (EngineObject.Exists(zone.Clone))
        {
            EngineObject.Destroy(zone.Clone);
        }

        zone.Clone = null;
        Release(zone);
        zone.State = ZoneState.Idle;
        zone.Ticket++;
    }

    private static void Release(ZoneSlot zone)
    {
        if (zone.PrefabBundle is not null)
        {
            OrvAssets.Release(zone.Info.PrefabPath);
        }

        if (zone.TextBundle is not null)
        {
            OrvAssets.Release(zone.Info.SignPath);
        }

        zone.PrefabBundle = null;
        zone.TextBundle = null;
    }
}
