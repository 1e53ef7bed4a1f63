/*
 * Steps a scheduler frame by frame over small catalogues and checks what pending loads leave
 * behind when a read is given up, its slot is returned early, or a reset cuts it off. A test
 * declares bundles on the harness, starts it to get the scheduler, sets read plans, calls Load and
 * then runs frames, because a request takes a slot and reaches its loader only once a frame runs.
 * The shared thread is the slot count: it starts at 10 unless maxRequest says otherwise, drops by
 * one per read handed out and rises by one when that read ends or is abandoned.
 */
using System.Collections.Generic;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager;

/// <summary>Loads that would never report: a server wait given up, and loaders dropped by the resets before their read
/// began. Every callback still runs once, and the request budget comes back whole.</summary>
public sealed class AbandonedLoadTests
{
    [Fact]
    public void AbandonLoader_ServerWaitGivenUp_CallsBackNullReturnsTheSlotAndClosesTheBatch()
    {
        using var h = new SchedulerHarness();
        TestScheduler s = h.Bundle(1, "a").Start();
        s.Plans["a"] = ReadPlan.AbandonAfter(2);
        var received = new List<AssetBundleInfo?>();
        s.Load("a/asset.txt", 0, received.Add);

        h.Frame();
        // One of the 10 slots is taken although isLoading is false: the test loader leaves that
        // flag unset for a planned server wait, so the flag alone cannot tell a waiting loader
        // from an idle one.
        Assert.Equal(9, s.requestBudget);
        Assert.False(s.LoaderOf("a").isLoading);
        h.Frame(2);

        Assert.Equal([null], received);
        Assert.Equal(10, s.requestBudget);
        Assert.False(s.isCurrentLoading);
        Assert.Equal(LoadState.State_None, s.LoaderOf("a").State);
        // Giving up a wait is not a failure: the test loader calls AbandonLoader without logging
        // an error, and the scheduler must add no line of its own.
        Assert.Empty(h.Log.Lines);
    }

    [Fact]
    public void AbandonLoader_LaterRequest_StartsTheSameLoaderAfresh()
    {
        using var h = new SchedulerHarness();
        TestScheduler s = h.Bundle(1, "a").Start();
        s.Plans["a"] = ReadPlan.AbandonAfter(1);
        s.Load("a/asset.txt", 0, null);
        h.Frame(2);
        // The plan is looked up by bundle name at each LoadBundle, so without its entry the second
        // read falls back to DefaultPlan and opens the file after one frame.
        s.Plans.Remove("a");
        AssetBundleInfo? received = null;

        s.Load("a/asset.txt", 0, i => received = i);
        h.Frame(2);

        Assert.NotNull(received);
        Assert.Single(s.Loaders);
        Assert.Equal(2, s.LoaderOf("a").ReadCount);
    }

    /// <summary>
    /// The dependency ends without a record, so the dependant must stop waiting and read its own
    /// file. Its dependencyCount is 0 because d, the one declared dependency, gave it nothing to
    /// hold.
    /// </summary>
    [Fact]
    public void AbandonLoader_WaitingDependant_GoesOnWithItsOwnRead()
    {
        using var h = new SchedulerHarness();
        TestScheduler s = h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        s.Plans["d"] = ReadPlan.AbandonAfter(1);
        AssetBundleInfo? received = null;
        s.Load("a/asset.txt", 0, i => received = i);

        h.Frame(3);

        Assert.NotNull(received);
        Assert.Equal(0, received!.dependencyCount);
        Assert.False(s.isCurrentLoading);
    }

    /// <summary>
    /// Ten bundles match the ten slots, so one round uses up the whole budget. Were abandoned slots
    /// lost, the count would be 0 after the first round and the ordinary load of b01 at the end
    /// could not start.
    /// </summary>
    [Fact]
    public void AbandonLoader_RepeatedAcrossReLogins_BudgetNeverStaysLowered()
    {
        using var h = new SchedulerHarness();
        for (int i = 1; i <= 10; i++)
        {
            h.Bundle(i, $"b{i:00}");
        }

        TestScheduler s = h.Start();
        s.DefaultPlan = ReadPlan.AbandonAfter(1);
        for (int round = 0; round < 3; round++)
        {
            for (int i = 1; i <= 10; i++)
            {
                s.Load($"b{i:00}/asset.txt", 0, null);
            }

            h.Frame(2);
            Assert.Equal(10, s.requestBudget);
        }

        s.DefaultPlan = ReadPlan.OpenAfter(1);
        s.Load("b01/asset.txt", 0, null);
        h.Frame(2);
        Assert.NotNull(s.GetBundleInfo("b01"));
    }

    /// <summary>
    /// A read that never ends keeps its slot, so only the direct calls can raise the budget: 9 to
    /// 10 on the first call, and still 10, not 11, after the second.
    /// </summary>
    [Fact]
    public void ReturnAbandonedSlot_CalledTwice_ReturnsTheSlotOnce()
    {
        using var h = new SchedulerHarness();
        TestScheduler s = h.Bundle(1, "a").Start();
        s.DefaultPlan = ReadPlan.Never;
        s.Load("a/asset.txt", 0, null);
        h.Frame();
        Assert.Equal(9, s.requestBudget);

        s.ReturnAbandonedSlot(s.LoaderOf("a"));
        s.ReturnAbandonedSlot(s.LoaderOf("a"));

        Assert.Equal(10, s.requestBudget);
    }

    [Fact]
    public void ReturnAbandonedSlot_ThenTheReadReports_NoSecondSlot()
    {
        using var h = new SchedulerHarness();
        TestScheduler s = h.Bundle(1, "a").Start();
        s.DefaultPlan = ReadPlan.Never;
        s.Load("a/asset.txt", 0, null);
        h.Frame();

        s.ReturnAbandonedSlot(s.LoaderOf("a"));
        // EndNow overrides the Never plan, opens the real file and reports completion. The
        // loader's slot is already back by then, so returning it again would push the budget to
        // 11.
        s.LoaderOf("a").EndNow(ReadOutcome.Open);

        Assert.Equal(10, s.requestBudget);
    }

    [Fact]
    public void ReleaseAll_QueuedLoaderAndItsWaitingDependant_BothCalledBackNull()
    {
        using var h = new SchedulerHarness(maxRequest: 1);
        TestScheduler s = h.Bundle(1, "busy").Bundle(2, "a", deps: [3]).Bundle(3, "d").Start();
        s.DefaultPlan = ReadPlan.Never;
        var received = new List<string>();
        s.Load("busy/asset.txt", 0, i => received.Add("busy:" + (i is null ? "null" : "record")));
        s.Load("a/asset.txt", 0, i => received.Add("a:" + (i is null ? "null" : "record")));
        h.Frame();
        // With a single slot, busy holds it for good, d stands in the queue and a waits for d,
        // which is why just one loader counts as queued.
        Assert.Equal(["busy"], s.ReadOrder);
        Assert.Equal(1, s.queuedLoaderCount);

        s.ReleaseAll();

        // The callback for busy stays silent because its read is still under way; for the same
        // reason its slot is still out and the budget below is 0 rather than 1.
        Assert.Equal(["a:null"], received);
        Assert.Equal(0, s.queuedLoaderCount);
        Assert.Equal(0, s.cachedLoaderCount);
        Assert.Equal(0, s.requestBudget);
    }

    [Fact]
    public void ReleaseAll_ReadUnderWay_ItsWaitingDependantStillLoadsAfterwards()
    {
        using var h = new SchedulerHarness();
        TestScheduler s = h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        s.Plans["d"] = ReadPlan.OpenAfter(2);
        AssetBundleInfo? received = null;
        s.Load("a/asset.txt", 0, i => received = i);
        h.Frame();

        s.ReleaseAll();
        h.Frame(4);

        Assert.NotNull(received);
        Assert.Same(received, s.GetBundleInfo("a"));
        Assert.False(s.isCurrentLoading);
        Assert.Equal(10, s.requestBudget);
    }

    [Fact]
    public void Clear_RequestNotYetStarted_CalledBackNullAndTheBatchCloses()
    {
        using var h = new SchedulerHarness();
        TestScheduler s = h.Bundle(1, "a").Start();
        var received = new List<AssetBundleInfo?>();
        s.Load("a/asset.txt", 0, received.Add);

        // No frame has run, so the request is still among the new ones and no loader will ever
        // report for it. Clear has to answer it within the call.
        s.Clear();

        Assert.Equal([null], received);
        Assert.Equal(0, s.newLoaderCount);
        Assert.False(s.isCurrentLoading);
        h.Frame(2);
        Assert.Empty(s.ReadOrder);
    }

    /// <summary>
    /// The second request joins a read of d that a already started. Clear must leave it alone: a
    /// null now would be followed by the read's own report, giving two callbacks for one request.
    /// </summary>
    [Fact]
    public void Clear_RequestForALoadingLoader_LeftToItsOwnReport()
    {
        using var h = new SchedulerHarness();
        TestScheduler s = h.Bundle(1, "a", deps: [2]).Bundle(2, "d").Start();
        s.Plans["d"] = ReadPlan.OpenAfter(2);
        s.Load("a/asset.txt", 0, null);
        h.Frame();
        var received = new List<AssetBundleInfo?>();
        s.Load("d/asset.txt", 0, received.Add);

        s.Clear();
        Assert.Empty(received);
        h.Frame(2);

        Assert.Single(received);
        Assert.NotNull(received[0]);
    }

    /// <summary>
    /// Three requests sit at three stages: busy is reading, queued waits for the only slot, and
    /// fresh has seen no frame. Clear answers fresh, ReleaseAll answers queued, and busy is
    /// answered when its read ends, which fixes the order of the list.
    /// </summary>
    [Fact]
    public void ClearThenReleaseAll_EveryPendingRequestEnds()
    {
        using var h = new SchedulerHarness(maxRequest: 1);
        TestScheduler s = h.Bundle(1, "busy").Bundle(2, "queued").Bundle(3, "fresh").Start();
        s.DefaultPlan = ReadPlan.Never;
        var received = new List<string>();
        s.Load("busy/asset.txt", 0, _ => received.Add("busy"));
        s.Load("queued/asset.txt", 0, _ => received.Add("queued"));
        h.Frame();
        s.Load("fresh/asset.txt", 0, _ => received.Add("fresh"));

        s.Clear();
        s.ReleaseAll();

        Assert.Equal(["fresh", "queued"], received);
        s.LoaderOf("busy").EndNow(ReadOutcome.Open);
        Assert.Equal(["fresh", "queued", "busy"], received);
        Assert.Equal(1, s.requestBudget);
        Assert.False(s.isCurrentLoading);
    }
}
