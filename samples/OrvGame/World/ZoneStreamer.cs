using System;
using System.Collections.Generic;
using System.Numerics;
using Orv.Engine.Assets;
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
    private int _generation;

    /// <param name="evictedSinceLastAsk">Asked after each load: the bundles whose corrupt device copies were evicted since the last ask, so one more try may succeed.</param>
    public ZoneStreamer(Func<List<string>> evictedSinceLastAsk)
    {
        _evictedSinceLastAsk = evictedSinceLastAsk;
    }

    public IReadOnlyList<ZoneSlot> Zones => _zones;

    public int Failures { get; private set; }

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

            if (prefab is not null && text is not null)
            {
                PendingRequests--;
                Arrive(zone, prefab, text);
                return;
            }

            PendingRequests--;
            zone.State = ZoneState.Failed;
            Failures++;
            EngineLog.Error($"zone {zone.Info.Id}: its bundles could not be loaded");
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
        LoadedIds.Add(zone.Info.Id);
        zone.LastLoadSeconds = EngineTime.RealtimeSinceStartup - zone.RequestedAt;

        if (prefabBundle.GetObjectByPath(zone.Info.PrefabPath) is not SceneObject prefab)
        {
            EngineLog.Error($"zone {zone.Info.Id}: \"{zone.Info.PrefabPath}\" is not a prefab");
            zone.State = ZoneState.Failed;
            Failures++;
            Release(zone);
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
        if (zone.LeaveWhenLoaded)
        {
            Leave(zone);
        }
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
