/*
 * Plays the part of the host: each pass of a loop calls Steer with the current position, moves by
 * the returned velocity and reads the state of the tour. World builds a map with one zone and
 * gives it to a streamer whose callbacks return an empty list and empty text. The tests set the
 * state of that zone by hand, so they decide in which frame it is ready or failed.
 */
using System.Collections.Generic;
using System.Numerics;
using Orv.Engine.Markers;
using Orv.Engine.Scene;
using OrvGame.Autoplay;
using OrvGame.World;

namespace OrvGame.Tests.Autoplay;

/// <summary>The tour driven step by step with a fixed frame time, on a map built from marker objects in code.</summary>
public sealed class AutoplayTourTests
{
    private const float Frame = 1f / 60;

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(120)]
    public void Steer_ZoneReadyAfterArrival_IsDwelledIn_ForAFrameTheHostSees(int framesUntilReady)
    {
        (WorldMap map, ZoneStreamer streamer) = World();
        var tour = new AutoplayTour(map, streamer);
        ZoneSlot zone = streamer.Zones[0];
        // Starting at the centre of the zone takes the walk there out of the test.
        Vector2 at = WorldMap.Centre(zone.Info.Bounds);
        var seen = new List<string?>();

        // At most 600 frames, which is 10 seconds of tour time, so a tour that never leaves ends
        // in a failed assertion and not in an endless loop.
        for (int frame = 0; frame < 600 && !tour.WalkDone; frame++)
        {
            // At 60 frames a second, the row with 120 makes the zone ready after 2 seconds.
            if (frame == framesUntilReady)
            {
                zone.State = ZoneState.Live;
                zone.EverRendered = true;
            }

            Vector2 velocity = tour.Steer(at, Frame, static () => true);
            at += velocity * Frame;
            // Recorded once per frame, after Steer, as a host would see it. A dwell that began and
            // ended within one call would not appear here.
            seen.Add(tour.DwellingIn);
        }

        Assert.True(tour.WalkDone, "the tour did not leave the zone within 600 frames");
        Assert.Contains("meadow", seen);
        // Rules out that the tour left only because it gave up waiting.
        Assert.False(tour.TimedOut);
    }

    [Fact]
    public void Steer_ZoneThatFails_IsLeft_WithoutADwell()
    {
        (WorldMap map, ZoneStreamer streamer) = World();
        var tour = new AutoplayTour(map, streamer);
        ZoneSlot zone = streamer.Zones[0];
        // Failed before the first step, so the tour never sees this zone in another state.
        zone.State = ZoneState.Failed;
        Vector2 at = WorldMap.Centre(zone.Info.Bounds);

        for (int frame = 0; frame < 600 && !tour.WalkDone; frame++)
        {
            at += tour.Steer(at, Frame, static () => true) * Frame;
            Assert.Null(tour.DwellingIn);
        }

        // Needed beside the null checks, which a tour stuck in the zone would pass as well.
        Assert.True(tour.WalkDone);
    }

    private static (WorldMap, ZoneStreamer) World()
    {
        var world = new SceneObject("world");
        Add(world, "spawn", new Vector3(0, 0, 0), new Dictionary<string, string>());
        Add(world, "zone", new Vector3(100, 0, 0), new Dictionary<string, string>
        {
            ["id"] = "meadow", ["prefab"] = "zones/meadow/zone.prefab", ["name"] = "zones/meadow/name.txt",
            ["sign"] = "zones/meadow/sign.txt", ["width"] = "200", ["height"] = "100",
        });
        WorldMap map = WorldMap.Read(world);
        var streamer = new ZoneStreamer(static () => new List<string>(), static _ => string.Empty);
        // Must come before the tests take Zones[0], since the streamer gets its zones from the
        // map.
        streamer.SetWorld(map);
        return (map, streamer);
    }

    private static void Add(SceneObject world, string tag, Vector3 position, Dictionary<string, string> values)
    {
        var child = new SceneObject(tag);
        child.Transform.SetParent(world.Transform);
        child.Transform.Position = position;
        Marker marker = child.AddComponent<Marker>();
        marker.Tag = tag;
        foreach (KeyValuePair<string, string> v in values)
        {
            marker.Values[v.Key] = v.Value;
        }
    }
}
