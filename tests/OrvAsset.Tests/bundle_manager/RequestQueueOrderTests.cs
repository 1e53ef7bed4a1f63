using System;
using System.Linq;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager;

/// <summary>The request queue hands out reads exactly as a full sort by the loader ordering would, whatever mix of new
/// requests, re-requests with other priorities and finished reads came before.</summary>
public sealed class RequestQueueOrderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Update_RandomRequestsAndReports_HandsOutTheLowestInOrderAndLeavesTheRestSorted(int seed)
    {
        const int Bundles = 120;
        using var h = new SchedulerHarness(maxRequest: 4);
        for (int i = 0; i < Bundles; i++)
        {
            h.Bundle(i + 1, $"b{i:000}");
        }

        TestScheduler s = h.Start();
        s.DefaultPlan = ReadPlan.Never;
        var random = new Random(seed);
        int handedBefore = 0;
        for (int frame = 0; frame < 80; frame++)
        {
            // New requests and re-requests: a re-request of a queued loader changes its priority (and its place). In
            // every other frame all requests keep priority 0, so the newcomers only join at the tail.
            int requests = random.Next(0, frame % 7 == 0 ? 60 : 6);
            bool keepOrder = frame % 2 == 0;
            for (int r = 0; r < requests; r++)
            {
                s.Load($"b{random.Next(Bundles):000}/asset.txt", keepOrder ? 0 : random.Next(-3, 8), null);
            }

            h.Frame();

            string[] handed = s.ReadOrder.Skip(handedBefore).ToArray();
            handedBefore = s.ReadOrder.Count;
            AssetBundleLoader[] queue = s.QueueSnapshot();
            string where = $"in frame {frame} (seed {seed})";

            // With the budget spent at the update the queue is not sorted at all; otherwise it was sorted before the hand-out.
            bool sorted = handed.Length > 0 || s.requestBudget > 0;
            for (int i = 1; sorted && i < queue.Length; i++)
            {
                Assert.True(Before(queue[i - 1], queue[i]), $"queue out of order at {i} {where}");
            }

            AssetBundleLoader[] handedLoaders = handed.Select(name => (AssetBundleLoader)s.LoaderOf(name)).ToArray();
            for (int i = 1; i < handedLoaders.Length; i++)
            {
                Assert.True(Before(handedLoaders[i - 1], handedLoaders[i]), $"hand-out out of order {where}");
            }

            if (handedLoaders.Length > 0 && queue.Length > 0)
            {
                Assert.True(Before(handedLoaders[^1], queue[0]), $"a lower loader stayed queued {where}");
            }

            // End some reads so that slots come free for later frames.
            foreach (TestLoader reading in s.Loaders.Where(l => l.IsReadPending).ToArray())
            {
                if (random.Next(3) == 0)
                {
                    reading.EndNow(random.Next(4) == 0 ? ReadOutcome.Fail : ReadOutcome.Open);
                }
            }
        }

        Assert.True(s.ReadOrder.Count > 20, $"only {s.ReadOrder.Count} reads were handed out (seed {seed})");
    }

    [Fact]
    public void Update_QueuedDependencyRaisedByANewDependant_MovesBehindTheLowerLoader()
    {
        using var h = new SchedulerHarness(maxRequest: 1);
        TestScheduler s = h.Bundle(1, "blocker").Bundle(2, "dep").Bundle(3, "other").Bundle(4, "top", deps: [2]).Start();
        s.Plans["blocker"] = ReadPlan.Never;
        s.Load("blocker/asset.txt", 0, null);
        h.Frame();

        // Queued behind the blocker's read, in the order dep (1), other (3).
        s.Load("dep/asset.txt", 1, null);
        s.Load("other/asset.txt", 3, null);
        h.Frame();
        Assert.Equal(["dep", "other"], s.QueueSnapshot().Select(l => l.bundleName));

        // The dependant's start raises the queued dependency to 5, behind other.
        s.Load("top/asset.txt", 5, null);
        h.Frame();
        Assert.Equal(5, s.LoaderOf("dep").prority);
        s.LoaderOf("blocker").EndNow(ReadOutcome.Open);
        h.Frame();

        Assert.Equal(["blocker", "other"], s.ReadOrder);
    }

    [Fact]
    public void Update_DependantQueuedDuringTheHandOut_StandsBehindTheOrderedLoaders()
    {
        using var h = new SchedulerHarness();
        TestScheduler s = h.Bundle(1, "dep").Bundle(2, "x").Bundle(3, "y").Bundle(4, "top", deps: [1]).Start();
        s.DefaultPlan = ReadPlan.Never;
        s.Plans["dep"] = ReadPlan.OpenAfter(0);
        s.Load("top/asset.txt", 0, null);
        s.Load("x/asset.txt", 1, null);
        s.Load("y/asset.txt", 1, null);

        // dep's read ends inside the hand-out, so top joins the queue while x and y still wait in it.
        h.Frame();

        Assert.Equal(["dep", "x", "y", "top"], s.ReadOrder);
    }

    // The order the queue must follow, written out here rather than taken from the ordering under test: lower
    // priority first, then lower creation number.
    private static bool Before(AssetBundleLoader a, AssetBundleLoader b) =>
        a.prority < b.prority || (a.prority == b.prority && a.id < b.id);
}
