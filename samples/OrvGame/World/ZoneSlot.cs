using Orv.Engine.Scene;
using OrvAsset;

namespace OrvGame.World;

/// <summary>What the game holds for one zone: its state, its loaded bundles and its clone in the scene.</summary>
internal sealed class ZoneSlot
{
    public ZoneSlot(ZoneInfo info)
    {
        Info = info;
    }

    public ZoneInfo Info { get; }

    public ZoneState State { get; set; }

    /// <summary>Bumped at every request and every unload, so a late completion of an abandoned request is ignored.</summary>
    public int Ticket { get; set; }

    /// <summary>Leave again as soon as the request completes: the player walked away while it was loading.</summary>
    public bool LeaveWhenLoaded { get; set; }

    public AssetBundleInfo? PrefabBundle { get; set; }

    public AssetBundleInfo? TextBundle { get; set; }

    public SceneObject? Clone { get; set; }

    public string? Title { get; set; }

    public int LoadCount { get; set; }

    /// <summary>Why the zone failed, naming the bundle at fault; null unless <see cref="State"/> is failed.</summary>
    public string? FailureReason { get; set; }

    public bool EverRendered { get; set; }

    /// <summary>Whether the request was already repeated once after a corrupt device copy was evicted.</summary>
    public bool Retried { get; set; }

    public float RequestedAt { get; set; }

    public float LastLoadSeconds { get; set; }
}
