/*
 * Steps a load through the wait that begins when a bundle has to come from the server and no
 * record shows it on the device. At the hand-out the loader publishes an AssetBundleEvent, then
 * polls at once and again after each 33 ms pause. A poll ends the wait when it finds a device
 * record, a reported download failure, a total of frame time past 180 seconds, or a new instance.
 * Setup builds the harness and records the events; StoreOnDevice and SetLoaderDownloadFailed play
 * the receiver's two possible answers. A default frame lasts about 16.7 ms, so polls fall on
 * frames 1, 3, 5 and so on.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Orv.Engine.Logging;
using Orv.Engine.Timing;
using Orv.Framework.Entities;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Loading;

/// <summary>The server wait of a bundle neither record table vouches for, frame by frame on the manual clock.</summary>
public sealed class ServerWaitTests
{
    private const string Name = "ab01";
    private static readonly string s_asset = FacadeHarness.AssetOf(Name);

    /// <summary>
    /// Root is set after Start and gets a recorder that never answers, so a wait goes on until the
    /// test itself acts. The caller owns the returned harness and must dispose it, which the tests
    /// do with a using block.
    /// </summary>
    private static (FacadeHarness H, List<AssetBundleEvent> Events) Setup(string settings = "{}", int ver = 1)
    {
        var h = new FacadeHarness(settings);
        h.Bundle(1, Name, Place.Server, ver: ver);
        h.Start();
        var events = new List<AssetBundleEvent>();
        OrvAssets.root = new Entity("client");
        OrvAssets.root.Subscribe<AssetBundleEvent>(events.Add);
        return (h, events);
    }

    // What a receiver that fetched the file does: store it whole, then record it.
    private static void StoreOnDevice(FacadeHarness h)
    {
        FacadeHarness.WriteFile(h.DevicePathOf(Name), FacadeHarness.BundleBytes(Name, [s_asset]));
        h.DeviceRecords.Set(Name, FacadeHarness.Md5Of(Name));
    }

    [Fact]
    public void HandOut_BundleInNeitherTable_PublishesTheEventOnceAndWaitsWithoutReading()
    {
        var (h, events) = Setup();
        using (h)
        {
            TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);
            h.Frame();
            // Eleven frames hold several polls, so a single event shows that polling does not
            // publish again.
            h.Frame(10);

            AssetBundleEvent published = Assert.Single(events);
            // The event carries the catalogue's own entry, not a copy of it.
            Assert.Same(OrvAssets.GetResDic()[Name], published.bundleData);
            Assert.False(load.IsDone);
            Assert.False(h.System.GetCachedLoader(Name)!.isLoading);
            Assert.Equal(LoadFromFlag.FromServer, h.System.GetCachedLoader(Name)!.loadfromFlag);
            Assert.Equal(0, OrvAssets.GetNoCompleteLoaderCount());
            // The wait keeps one request slot for as long as it runs, although isLoading is false
            // and the count of incomplete loaders is 0. Neither of those two reveals a running
            // wait.
            Assert.Equal(AssetsSystem.MAX_REQUEST - 1, h.System.requestBudget);
            Assert.Equal(0, h.Server.RequestCount(h.ServerPathOf(Name)));
        }
    }

    [Fact]
    public void FirstPoll_EntryAddedWhileTheEventIsHandled_ReadsTheDeviceCopyWithoutAPause()
    {
        var (h, _) = Setup();
        using (h)
        {
            // Receivers run while the event is being published, which comes before the first poll,
            // so that poll already finds the record.
            OrvAssets.root!.Subscribe<AssetBundleEvent>(_ => StoreOnDevice(h));
            TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);

            h.Frame();

            Assert.True(h.System.GetCachedLoader(Name)!.isLoading, "the device read began in the hand-out");
            // No pending wait means the loader went straight from the first poll to the read,
            // without starting a 33 ms pause.
            Assert.Equal(0, h.Loop.PendingWaitCount);
            h.RunUntil(() => load.IsDone, "the device read");
            Assert.Equal(Path.GetFullPath(h.DevicePathOf(Name)), load.Result!.bundle!.FilePath);
            // The flag keeps saying FromServer although the bytes came from the device: it tells
            // how the load was routed, not where the file was read.
            Assert.Equal(LoadFromFlag.FromServer, h.System.GetCachedLoader(Name)!.loadfromFlag);
        }
    }

    [Fact]
    public void Polls_EntryAddedDuringTheWait_IsFoundByThePollAfter33Milliseconds()
    {
        var (h, _) = Setup();
        using (h)
        {
            TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);
            h.Frame();
            Assert.Equal(1, h.Loop.PendingWaitCount);
            // Stored after the first poll has missed, so the entry stays unseen until the pause is
            // over: 16.7 ms at frame 2 is too early, 33.3 ms at frame 3 is enough.
            StoreOnDevice(h);

            h.Frame();
            Assert.False(h.System.GetCachedLoader(Name)!.isLoading, "16.7 ms after the first poll the wait still runs");
            h.Frame();
            Assert.True(h.System.GetCachedLoader(Name)!.isLoading, "33.3 ms after the first poll the device read began");

            h.RunUntil(() => load.IsDone, "the device read");
            Assert.NotNull(load.Result);
            Assert.Equal(0, h.Server.RequestCount(h.ServerPathOf(Name)));
        }
    }

    [Fact]
    public void SetLoaderDownloadFailed_DuringTheWait_NextPollDownloadsTheBundleFromTheServer()
    {
        var (h, _) = Setup(ver: 7);
        using (h)
        {
            TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);

            // Polls run on frames 1 and 3; the next is on frame 5.
            h.Frame(3);
            // The report starts no download by itself; it is picked up by the next poll. Frame 4
            // is 16.7 ms after the last poll, frame 5 is 33.3 ms after it.
            OrvAssets.SetLoaderDownloadFailed(Name);
            h.Frame();
            Assert.False(h.System.GetCachedLoader(Name)!.isLoading);
            h.Frame();
            Assert.True(h.System.GetCachedLoader(Name)!.isLoading);

            h.RunUntil(() => load.IsDone, "the server read");
            // The bundle's source is the server address with version 7 in its path, which shows
            // that it was opened from the download and not from a device file.
            Assert.Equal(h.Server.UrlOf("/bundles/7/ab/ab01"), load.Result!.bundle!.Source);
            Assert.Equal(1, h.Server.RequestCount("/bundles/7/ab/ab01"));
            Assert.False(File.Exists(h.DevicePathOf(Name)), "the server read writes nothing to the device");
            Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
        }
    }

    [Fact]
    public void SetLoaderDownloadFailed_InsideTheEventHandler_FirstPollDownloadsFromTheServer()
    {
        var (h, _) = Setup();
        using (h)
        {
            // Differs from a report made before the wait: the old report is cleared before the
            // event goes out, so one made by a receiver survives until the first poll.
            OrvAssets.root!.Subscribe<AssetBundleEvent>(e => OrvAssets.SetLoaderDownloadFailed(e.bundleData.name));
            TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);

            h.Frame();

            Assert.True(h.System.GetCachedLoader(Name)!.isLoading);
            h.RunUntil(() => load.IsDone, "the server read");
            Assert.NotNull(load.Result);
        }
    }

    [Fact]
    public void SetLoaderDownloadFailed_BeforeTheWaitBegins_IsClearedAndDoesNotShortenIt()
    {
        var (h, _) = Setup();
        using (h)
        {
            TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);
            // The load has been requested but not handed out, because no frame has run yet. The
            // wait begins by clearing this report; if it were kept, the first poll would go to the
            // server before any receiver had a chance.
            OrvAssets.SetLoaderDownloadFailed(Name);

            // Twenty frames are about 333 ms and hold ten polls, each of which would have acted on
            // a report still standing.
            h.Frame(20);

            Assert.False(load.IsDone);
            Assert.False(h.System.GetCachedLoader(Name)!.isLoading);
        }
    }

    [Fact]
    public void SetLoaderDownloadFailed_NameWithoutALoader_ChangesNothing()
    {
        var (h, _) = Setup();
        using (h)
        {
            OrvAssets.SetLoaderDownloadFailed("nobody");
            // Null is accepted like an unknown name: the call returns without throwing.
            OrvAssets.SetLoaderDownloadFailed(null);

            Assert.Null(h.System.GetCachedLoader("nobody"));
        }
    }

    [Fact]
    public void Limit_NoReceiverActs_ReadsFromTheServerOnceTheFrameTimePasses180Seconds()
    {
        var (h, _) = Setup();
        using (h)
        {
            TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);

            // One poll per 1-second frame: the total is 180 after the 180th poll, and passes it at the 181st.
            h.Frame(180, 1f);
            Assert.False(h.System.GetCachedLoader(Name)!.isLoading, "180 s is not past the limit");
            // The first poll counts its own frame too, so polls 1 to 180 add up to exactly 180
            // seconds. The limit must be exceeded, not just reached, which takes one more poll.
            h.Frame(1, 1f);
            Assert.True(h.System.GetCachedLoader(Name)!.isLoading, "181 s is past the limit");

            h.RunUntil(() => load.IsDone, "the server read");
            Assert.NotNull(load.Result);
        }
    }

    [Fact]
    public void Limit_CountsOneFrameDeltaPerPoll_NotTheTimeBetweenPolls()
    {
        var (h, _) = Setup();
        using (h)
        {
            h.Load(s_asset);

            // 10 ms frames: a poll every fourth frame, each adding 10 ms. 200 s of clock time give 50 s of waiting.
            h.Frame(20_000, 0.01f);

            Assert.False(h.System.GetCachedLoader(Name)!.isLoading);
        }
    }

    [Fact]
    public void Limit_WhileGameTimeStandsStill_DoesNotGrow()
    {
        var (h, _) = Setup();
        using (h)
        {
            h.Load(s_asset);
            // With the scale at 0 a frame adds nothing to the total, whereas 400 unscaled seconds
            // would be far past 180. The scale is static and would leak into other tests, hence
            // the finally block.
            EngineTime.TimeScale = 0f;
            try
            {
                h.Frame(400, 1f);
            }
            finally
            {
                EngineTime.TimeScale = 1f;
            }

            Assert.False(h.System.GetCachedLoader(Name)!.isLoading);
        }
    }

    [Fact]
    public void SecondWait_AfterTheBundleWasUnloadedAndRequestedAgain_StartsItsTotalAtZero()
    {
        var (h, events) = Setup();
        using (h)
        {
            TaskProbe<AssetBundleInfo?> first = h.Load(s_asset);
            h.Frame(100, 1f);
            StoreOnDevice(h);
            h.RunUntil(() => first.IsDone, "the first load");
            Assert.NotNull(first.Result);
            Assert.True(OrvAssets.ForceUnloadAsset(s_asset));
            // Just the record is removed; the device file stays. Without a record the bundle is
            // not vouched for, so the next load waits again and publishes the second event.
            h.DeviceRecords.Remove(Name);

            h.Load(s_asset);
            // Had the first wait's 100 seconds been carried over, the total would pass 180 during
            // these frames and a server read would begin.
            h.Frame(100, 1f);

            Assert.Equal(2, events.Count);
            Assert.False(h.System.GetCachedLoader(Name)!.isLoading, "100 s into the second wait is not past the limit");
        }
    }

    [Fact]
    public void SyncLoadBundle_BundleFoundByTheWait_IsReadAsynchronously()
    {
        var (h, _) = Setup("{\"SYNC_LOAD_BUNDLE\": 1}");
        using (h)
        {
            TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);
            h.Frame();
            StoreOnDevice(h);

            // The second of these frames polls and finds the record. A synchronous open would
            // complete the load in that same frame, so isLoading being true with the load
            // unfinished shows that the setting does not apply here.
            h.Frame(2);

            Assert.True(h.System.GetCachedLoader(Name)!.isLoading);
            Assert.False(load.IsDone, "an asynchronous open reports in a later frame");
            h.RunUntil(() => load.IsDone, "the device read");
            Assert.NotNull(load.Result);
        }
    }

    [Fact]
    public void NoRoot_EventReachesNobody_WaitEndsBySetLoaderDownloadFailed()
    {
        var (h, events) = Setup();
        using (h)
        {
            // The recorder stays subscribed to the entity that was the root, so the empty list
            // proves that nothing was published to it. The wait starts all the same.
            OrvAssets.root = null;
            TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);
            h.Frame(5);
            Assert.Empty(events);

            OrvAssets.SetLoaderDownloadFailed(Name);
            h.RunUntil(() => load.IsDone, "the server read");
            Assert.NotNull(load.Result);
        }
    }

    [Fact]
    public void Receiver_Throws_IsLoggedAndTheWaitGoesOn()
    {
        var (h, _) = Setup();
        using (h)
        {
            OrvAssets.root!.Subscribe<AssetBundleEvent>(_ => throw new InvalidOperationException("receiver broke"));
            TaskProbe<AssetBundleInfo?> load = h.Load(s_asset);
            h.Frame(3);

            // One error after three frames and two polls: the exception is caught where the event
            // is published, and the event is not sent again. The text goes on after the message,
            // hence the prefix check.
            string error = Assert.Single(h.Lines(LogLevel.Error));
            Assert.StartsWith("receiver of AssetBundleEvent for ab01 failed: System.InvalidOperationException: receiver broke", error);
            Assert.False(load.IsDone);
            StoreOnDevice(h);
            h.RunUntil(() => load.IsDone, "the device read");
            Assert.NotNull(load.Result);
        }
    }

    [Fact]
    public void NewInstance_DuringTheWait_GivesTheLoadUpWithNullAndReturnsTheSlot()
    {
        var (h, _) = Setup();
        using (h)
        {
            // A non-null start value makes the later null proof that the handler ran.
            AssetBundleInfo? handled = new();
            TaskProbe<AssetBundleInfo?> load = h.Load(s_asset, handler: i => handled = i);
            h.Frame();
            Assert.Equal(AssetsSystem.MAX_REQUEST - 1, h.System.requestBudget);

            // ReLogin does not complete the load. The first poll was on frame 1, so frame 2 passes
            // without one and frame 3 sees the new instance and gives up.
            OrvAssets.ReLogin();
            h.Frame();
            Assert.False(load.IsDone, "the wait ends at its next poll");
            h.Frame();

            Assert.True(load.IsDone);
            Assert.Null(load.Result);
            Assert.Null(handled);
            Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
            Assert.False(h.System.isCurrentLoading);
            Assert.Equal(["bundle wait ended by a new instance:ab01"], h.Lines(LogLevel.Warning));
            Assert.Equal(0, h.Server.RequestCount(h.ServerPathOf(Name)));
        }
    }

    [Fact]
    public void NewInstance_AfterClearAndCoreInitialize_TheSameBundleLoadsAgain()
    {
        var (h, _) = Setup();
        using (h)
        {
            TaskProbe<AssetBundleInfo?> first = h.Load(s_asset);
            h.Frame();
            OrvAssets.ReLogin();
            // Two frames reach the next poll, so the old wait has ended and returned its slot
            // before Clear and Start run.
            h.Frame(2);
            Assert.Null(first.Result);

            OrvAssets.Clear();
            Assert.True(h.Start());
            Assert.False(OrvAssets.isNewInstance);
            OrvAssets.root!.Subscribe<AssetBundleEvent>(_ => StoreOnDevice(h));
            TaskProbe<AssetBundleInfo?> second = h.Load(s_asset);
            h.RunUntil(() => second.IsDone, "the load of the new instance");

            Assert.NotNull(second.Result);
        }
    }

    [Fact]
    public void NewInstance_DependantOfAnAbandonedWait_CompletesWithNullAtClear()
    {
        using var h = new FacadeHarness();
        // ab01 is on the device but depends on cd02, which must come from the server, so ab01
        // cannot be read until cd02's wait is over.
        h.Bundle(1, "ab01", Place.Device, deps: [2]);
        h.Bundle(2, "cd02", Place.Server);
        h.Start();
        TaskProbe<AssetBundleInfo?> load = h.Load("ab01/asset.txt");
        h.Frame(2);

        OrvAssets.ReLogin();
        // A poll is at most two frames away, so after three frames cd02's wait has been given up
        // and ab01 has moved on to the queue.
        h.Frame(3);
        Assert.False(load.IsDone, "the dependant queued itself, and the paused facade hands out nothing");
        OrvAssets.Clear();

        // No frame runs after Clear, so Clear itself completes the queued load with null.
        Assert.True(load.IsDone);
        Assert.Null(load.Result);
        Assert.Equal(AssetsSystem.MAX_REQUEST, h.System.requestBudget);
    }
}
