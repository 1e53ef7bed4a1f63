using System;
using System.Collections.Generic;
using System.Numerics;
using OrvGame.World;

namespace OrvGame.Autoplay;

/// <summary>
/// The scripted walk of <c>--autoplay</c>: from the spawn point through every zone (the top row left to right, the
/// bottom row back) and home, waiting in each zone until it has loaded and been drawn, then waiting at home until
/// the package's sweep has unloaded everything the zones used.
/// </summary>
internal sealed class AutoplayTour
{
    public const float Speed = 520;
    private const float ZoneTimeout = 20;
    private const float SweepTimeout = 30;
    private const float Dwell = 0.3f;

    // Steps name their zone by id: a re-login replaces the zone slots, and the tour goes on with the new ones.
    private readonly List<(Vector2 Target, string? ZoneId)> _steps = new();
    private readonly ZoneStreamer _streamer;
    private int _step;
    private float _waited;

    // Time the current zone has been ready (loaded and drawn, or failed): the dwell runs from readiness, not from
    // arrival, so a zone that gets ready late is still stood in, and shown, for the whole dwell.
    private float _readyFor;
    private int _readyFrames;
    private float _sweepWaited;

    public AutoplayTour(WorldMap map, ZoneStreamer streamer)
    {
        _streamer = streamer;
        var ordered = new List<ZoneSlot>(streamer.Zones);
        float midY = 0;
        foreach (ZoneSlot z in ordered)
        {
            midY += WorldMap.Centre(z.Info.Bounds).Y / ordered.Count;
        }

        // Snake through the rows so the tour never crosses the map.
        ordered.Sort((a, b) =>
        {
            Vector2 ca = WorldMap.Centre(a.Info.Bounds), cb = WorldMap.Centre(b.Info.Bounds);
            bool topA = ca.Y < midY, topB = cb.Y < midY;
            if (topA != topB)
            {
                return topA ? -1 : 1;
            }

            return topA ? ca.X.CompareTo(cb.X) : cb.X.CompareTo(ca.X);
        });
        foreach (ZoneSlot z in ordered)
        {
            _steps.Add((WorldMap.Centre(z.Info.Bounds), z.Info.Id));
        }

        _steps.Add((map.Spawn, null));
    }

    public bool WalkDone => _step >= _steps.Count;

    public bool Finished { get; private set; }

    public bool TimedOut { get; private set; }

    public string Status { get; private set; } = "starting";

    /// <summary>The zone the tour stands in, loaded and drawn, during its dwell; null otherwise.</summary>
    public string? DwellingIn { get; private set; }

    /// <summary>The velocity to walk at this frame, pixels per second (zero while waiting).</summary>
    public Vector2 Steer(Vector2 player, float dt, Func<bool> sweepDone)
    {
        if (Finished)
        {
            return Vector2.Zero;
        }

        if (WalkDone)
        {
            _sweepWaited += dt;
            Status = $"waiting for the sweep ({_sweepWaited:0} s)";
            if (sweepDone())
            {
                Finished = true;
                Status = "tour complete";
            }
            else if (_sweepWaited > SweepTimeout)
            {
                Finished = true;
                TimedOut = true;
                Status = "sweep timed out";
            }

            return Vector2.Zero;
        }

        (Vector2 target, string? zoneId) = _steps[_step];
        ZoneSlot? zone = zoneId is null ? null : Find(zoneId);
        Vector2 delta = target - player;
        float step = Speed * dt;
        if (delta.Length() > Math.Max(step, 2f))
        {
            Status = zoneId is null ? "walking home" : $"walking to {zoneId}";
            return Vector2.Normalize(delta) * Math.Min(Speed, delta.Length() / Math.Max(dt, 1e-3f));
        }

        _waited += dt;
        if (zoneId is null)
        {
            Advance();
            return Vector2.Zero;
        }

        if (zone is null)
        {
            // Between a re-login and the new start-up there are no zones; wait for them.
            Status = "waiting for the start-up";
            TimedOut |= _waited > ZoneTimeout;
            if (_waited > ZoneTimeout)
            {
                Advance();
            }

            return Vector2.Zero;
        }

        Status = $"in {zone.Info.Id}: {zone.State}";
        bool ready = zone.State == ZoneState.Failed || (zone.State == ZoneState.Live && zone.EverRendered);
        if (ready)
        {
            // Checked by the host after this frame is drawn: the dwell's first frame already shows the zone.
            DwellingIn = zone.State == ZoneState.Live ? zone.Info.Id : null;
            _readyFor += dt;
            _readyFrames++;
        }
        else
        {
            DwellingIn = null;
            _readyFor = 0;
            _readyFrames = 0;
        }

        // At least one frame in the dwell, however long the frame that found the zone ready.
        if ((ready && _readyFor >= Dwell && _readyFrames > 1) || _waited > ZoneTimeout)
        {
            TimedOut |= !ready;
            Advance();
        }

        return Vector2.Zero;
    }

    /// <summary>Raised once when the tour has finished its dwell in a zone (the game may act there, e.g. re-login).</summary>
    public event Action<string>? LeftZone;

    private ZoneSlot? Find(string id)
    {
        foreach (ZoneSlot z in _streamer.Zones)
        {
            if (z.Info.Id == id)
            {
                return z;
            }
        }

        return null;
    }

    private void Advance()
    {
        if (_step < _steps.Count && _steps[_step].ZoneId is { } id)
        {
            LeftZone?.Invoke(id);
        }

        DwellingIn = null;
        _step++;
        _waited = 0;
        _readyFor = 0;
        _readyFrames = 0;
    }
}
