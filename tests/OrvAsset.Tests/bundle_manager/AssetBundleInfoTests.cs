/*
 * Checks the life of a single AssetBundleInfo record: counted references, registered owners, the
 * isUnused decision, links to dependencies and Dispose. A record counts as unused when it is
 * ready, its count is zero or below, no live owner remains and more than five seconds have passed
 * since readyTime. AddDependency raises the count of the other record and notes the dependant's
 * name there, and Dispose undoes both. The harness supplies the clock that isUnused reads, the
 * captured log and a directory for the small bundles that OpenBundle writes.
 */
using System;
using System.IO;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Objects;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager;

public sealed class AssetBundleInfoTests : IDisposable
{
    /// <summary>
    /// Built before each test and disposed after it, also for tests that do not mention it, so they
    /// all run against a harness clock and log of their own.
    /// </summary>
    private readonly SchedulerHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Constructor_NewRecord_StartsEmptyAndNotReady()
    {
        var info = new AssetBundleInfo();

        Assert.Equal(0, info.GetRefCount());
        Assert.False(info.isReady);
        Assert.False(info.isReleased);
        Assert.False(info.isRevert);
        Assert.Equal(0f, info.readyTime);
        Assert.True(info.hasEmptyCollections);
        Assert.Null(info.onUnloaded);
        Assert.Null(info.bundle);
    }

    /// <summary>
    /// Release lowers the count by one with no floor at zero, then clears isRevert if the result is
    /// zero or less. So 2 becomes 1 and keeps the flag, 1 becomes 0 and clears it, and -4 goes on
    /// to -5.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, -1, false)]
    [InlineData(-4, -5, false)]
    public void Release_WithRevertSet_ClearsRevertOnlyAtZeroOrBelow(int start, int expectedCount, bool expectedRevert)
    {
        var info = new AssetBundleInfo();
        info.Retain(start);
        info.isRevert = true;

        info.Release();

        Assert.Equal(expectedCount, info.GetRefCount());
        Assert.Equal(expectedRevert, info.isRevert);
    }

    [Fact]
    public void Retain_AfterReleaseBelowZero_LeavesRevertCleared()
    {
        // Release takes the count from 0 to -1 and clears the flag; Retain brings the count back
        // to 0 but does not restore the flag.
        var info = new AssetBundleInfo { isRevert = true };
        info.Release();

        info.Retain();

        Assert.Equal(0, info.GetRefCount());
        Assert.False(info.isRevert);
    }

    [Fact]
    public void RetainCount_Negative_LowersCountAndKeepsRevert()
    {
        var info = new AssetBundleInfo { isRevert = true };

        // A negative amount is accepted and takes the count from 0 to -3. The flag survives
        // because clearing it belongs to Release, not to a low count as such.
        info.Retain(-3);

        Assert.Equal(-3, info.GetRefCount());
        Assert.True(info.isRevert);
    }

    [Fact]
    public void RetainOwner_SameObjectTwice_RegistersOnce()
    {
        var info = new AssetBundleInfo();
        var owner = new TestOwner();

        info.Retain(owner);
        info.Retain(owner);

        Assert.Equal(1, info.ownerEntryCount);
        Assert.Equal(0, info.GetRefCount());
    }

    [Fact]
    public void RetainOwner_TwoObjects_RegistersBoth()
    {
        var info = new AssetBundleInfo();

        info.Retain(new TestOwner("a"));
        info.Retain(new TestOwner("b"));

        Assert.Equal(2, info.ownerEntryCount);
    }

    /// <summary>
    /// Null and destroyed owners are treated alike: same exception, same message, and no entry left
    /// behind.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RetainOwner_GoneOwner_ThrowsPleaseSetTheUser(bool destroyed)
    {
        var info = new AssetBundleInfo();
        TestOwner? owner = null;
        if (destroyed)
        {
            owner = new TestOwner();
            EngineObject.Destroy(owner);
        }

        var e = Assert.Throws<ArgumentException>(() => info.Retain(owner));

        Assert.Equal("Please set the user!", e.Message);
        Assert.Equal(0, info.ownerEntryCount);
    }

    [Fact]
    public void ReleaseOwner_NotRegistered_ChangesNothing()
    {
        var info = new AssetBundleInfo();
        info.Retain(new TestOwner("a"));

        // The cast selects the overload that takes an owner object. This owner was not registered,
        // so the entry for the other one must stay.
        info.Release((object)new TestOwner("b"));

        Assert.Equal(1, info.ownerEntryCount);
    }

    [Fact]
    public void ReleaseOwner_Registered_RemovesItsEntry()
    {
        var info = new AssetBundleInfo();
        var a = new TestOwner("a");
        var b = new TestOwner("b");
        info.Retain(a);
        info.Retain(b);

        info.Release((object)a);

        Assert.Equal(1, info.ownerEntryCount);
        info.Release((object)b);
        Assert.Equal(0, info.ownerEntryCount);
    }

    /// <summary>
    /// readyTime is still 0, so the time since ready equals the clock. The limit is strict: 5.0 is
    /// not yet enough, while 5.02 is.
    /// </summary>
    [Theory]
    [InlineData(5.0f, false)]
    [InlineData(5.02f, true)]
    public void IsUnused_ReadyTimeZero_DecidedByClockPastFiveSeconds(float clock, bool expected)
    {
        var info = new AssetBundleInfo { isReady = true };

        _h.Wait(clock);

        Assert.Equal(expected, info.isUnused);
    }

    [Fact]
    public void IsUnused_NotReady_IsFalse()
    {
        var info = new AssetBundleInfo();
        // Twice the minimum lifetime, so the false result can come only from isReady being unset.
        _h.Wait(10f);

        Assert.False(info.isUnused);
    }

    [Fact]
    public void IsUnused_NegativeCount_PassesTheCountTest()
    {
        var info = new AssetBundleInfo { isReady = true };
        // A count below zero is treated like zero; a test for exactly zero would keep this record
        // loaded for good.
        info.Retain(-2);
        _h.Wait(6f);

        Assert.True(info.isUnused);
    }

    [Fact]
    public void IsUnused_OnlyOwnerDestroyed_DropsEntryThenDecidesByTime()
    {
        var info = new AssetBundleInfo { isReady = true };
        var owner = new TestOwner();
        info.Retain(owner);
        EngineObject.Destroy(owner);
        _h.Wait(1f);

        // Reading isUnused has a side effect: it drops entries of destroyed owners. After 1 second
        // the answer is still false because of the time limit, yet the entry is already gone.
        Assert.False(info.isUnused);
        Assert.Equal(0, info.ownerEntryCount);

        // 1 + 5 = 6 seconds since readyTime 0, which is past the limit, and no owner is left to
        // hold the record.
        _h.Wait(5f);
        Assert.True(info.isUnused);
    }

    [Fact]
    public void IsUnused_LiveOwner_IsFalse()
    {
        var info = new AssetBundleInfo { isReady = true };
        var owner = new TestOwner();
        info.Retain(owner);
        _h.Wait(6f);

        Assert.False(info.isUnused);
        // Keeps the owner reachable until the assertion has run, so the result does not depend on
        // how the record itself refers to it.
        GC.KeepAlive(owner);
    }

    /// <summary>
    /// The count is tested before the owners. With a count of 1 the answer is false at once, so the
    /// clean-up of destroyed owners does not happen and the entry stays.
    /// </summary>
    [Fact]
    public void IsUnused_CountOne_IsFalseAndLeavesDeadOwnersInPlace()
    {
        var info = new AssetBundleInfo { isReady = true };
        info.Retain();
        var owner = new TestOwner();
        info.Retain(owner);
        EngineObject.Destroy(owner);
        _h.Wait(6f);

        Assert.False(info.isUnused);
        Assert.Equal(1, info.ownerEntryCount);
    }

    [Fact]
    public void ResetLifeTime_Ready_RestartsTheMinimumLifetime()
    {
        var info = new AssetBundleInfo { isReady = true };
        _h.Wait(10f);
        // Sets readyTime to the current clock of 10 seconds. 4.9 seconds later the record is still
        // protected; a further 0.2 makes 5.1, past the limit.
        info.ResetLifeTime();
        _h.Wait(4.9f);

        Assert.False(info.isUnused);
        _h.Wait(0.2f);
        Assert.True(info.isUnused);
    }

    [Fact]
    public void ResetLifeTime_NotReady_DoesNothing()
    {
        var info = new AssetBundleInfo();
        _h.Wait(3f);

        // The clock stands at 3 seconds, so a stamp would show as a non-zero readyTime. A record
        // that is not ready must not get one.
        info.ResetLifeTime();

        Assert.Equal(0f, info.readyTime);
    }

    /// <summary>
    /// Linking is idempotent and ignores null. A second count for the same dependant would never be
    /// given back, since Dispose lowers each linked dependency once.
    /// </summary>
    [Fact]
    public void AddDependency_SameTwice_CountsAndNamesOnce()
    {
        var dependant = new AssetBundleInfo { bundleName = "a" };
        var dependency = new AssetBundleInfo { bundleName = "d" };

        dependant.AddDependency(dependency);
        dependant.AddDependency(dependency);
        dependant.AddDependency(null);

        Assert.Equal(1, dependency.GetRefCount());
        Assert.Equal(["a"], dependency.dependantNames!);
        Assert.Equal(1, dependant.dependencyCount);
    }

    [Fact]
    public void Dispose_DependencyLinkedOnce_LowersItsCountAndKeepsItLoaded()
    {
        var dependant = new AssetBundleInfo { bundleName = "a" };
        var dependency = new AssetBundleInfo { bundleName = "d", isRevert = true };
        dependant.AddDependency(dependency);

        // The argument concerns the objects loaded from this record's own bundle. The dependency
        // merely loses one reference, from 1 to 0, which also clears its isRevert, and it is not
        // disposed along with the dependant.
        dependant.Dispose(true);

        Assert.Equal(0, dependency.GetRefCount());
        Assert.False(dependency.isRevert);
        Assert.Empty(dependency.dependantNames!);
        Assert.False(dependency.isReleased);
        Assert.True(dependant.isReleased);
        Assert.True(dependant.hasNoCollections);
    }

    [Fact]
    public void Dispose_DependencyDisposedFirst_StillLowersItsCount()
    {
        var dependant = new AssetBundleInfo { bundleName = "a" };
        var dependency = new AssetBundleInfo { bundleName = "d" };
        dependant.AddDependency(dependency);
        // Disposing the dependency drops its dependantNames but not its count, so the dependant's
        // later Dispose must cope with a null name list and still bring the count from 1 to 0.
        dependency.Dispose(true);

        dependant.Dispose(true);

        Assert.Equal(0, dependency.GetRefCount());
        Assert.Null(dependency.dependantNames);
    }

    [Fact]
    public void Dispose_Twice_LowersDependenciesOnce()
    {
        var dependant = new AssetBundleInfo { bundleName = "a" };
        var dependency = new AssetBundleInfo { bundleName = "d" };
        dependant.AddDependency(dependency);
        int unloads = 0;
        dependant.onUnloaded = _ => unloads++;

        dependant.Dispose(true);
        // The second call must return early: lowering the dependency again would take its count to
        // -1, and the callback would run twice.
        dependant.Dispose(true);

        Assert.Equal(0, dependency.GetRefCount());
        Assert.Equal(1, unloads);
    }

    [Fact]
    public void Dispose_UnloadCallback_SeesBundleGoneButNotYetReleased()
    {
        var info = new AssetBundleInfo { bundleName = "a", bundle = OpenBundle("a") };
        // The starting values are the opposite of what is expected, so the test also fails if the
        // callback does not run at all.
        bool? releasedInside = null;
        bool bundleInside = true;
        bool ownersInside = true;
        info.onUnloaded = abi =>
        {
            releasedInside = abi.isReleased;
            bundleInside = abi.bundle is not null;
            // ownerEntryCount is negative once the owner collection itself has been dropped, which
            // differs from 0 for an empty one.
            ownersInside = abi.ownerEntryCount >= 0;
        };

        info.Dispose(true);

        Assert.False(releasedInside);
        Assert.False(bundleInside);
        Assert.False(ownersInside);
        Assert.True(info.isReleased);
    }

    /// <summary>
    /// The log line uses the name from the catalogue data, with its capitals, and not the
    /// lower-case bundleName. The second assertion makes sure no other info line is written.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Dispose_OpenBundle_LogsUnloadLineWithCatalogueNameOnlyWhenEnabled(bool enableLog, int lines)
    {
        AssetsSystem.settings = new OrvAssetSettings { enableLog = enableLog };
        var info = new AssetBundleInfo
        {
            bundleName = "ui_main",
            data = new AssetBundleData { name = "UI_Main" },
            bundle = OpenBundle("UI_Main"),
        };
        // Drops whatever was logged while the bundle was being opened, so the counts below cover
        // Dispose alone.
        _h.Log.Clear();

        info.Dispose(true);

        Assert.Equal(lines, _h.Log.CountOf(LogLevel.Info, "Unload :  >> UI_Main"));
        Assert.Equal(lines, _h.Lines(LogLevel.Info).Length);
    }

    [Fact]
    public void Dispose_BundleAlreadyDestroyed_NoLogNoClose()
    {
        AssetsSystem.settings = new OrvAssetSettings { enableLog = true };
        Bundle bundle = OpenBundle("gone");
        // The record still gets a non-null reference, but to a destroyed bundle. Dispose must
        // notice that, skip the log line and the close, and still finish releasing the record.
        bundle.Unload(true);
        var info = new AssetBundleInfo { bundleName = "gone", data = new AssetBundleData { name = "gone" }, bundle = bundle };
        _h.Log.Clear();

        info.Dispose(true);

        Assert.Empty(_h.Lines(LogLevel.Info));
        Assert.True(info.isReleased);
        Assert.Null(info.bundle);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Dispose_LoadedObjects_DestroyedOnlyWithUnloadAll(bool unloadAll, bool destroyed)
    {
        Bundle bundle = OpenBundle("objs");
        EngineObject asset = bundle.LoadAsset("objs/asset.txt")!;
        var info = new AssetBundleInfo { bundleName = "objs", bundle = bundle };

        info.Dispose(unloadAll);

        Assert.Equal(destroyed, asset.IsDestroyed);
        // The bundle is closed in both cases; unloadAll decides just the fate of the objects
        // already loaded from it.
        Assert.False(EngineObject.Exists(bundle));
    }

    /// <summary>
    /// Writes a bundle holding one text asset into the harness directory and opens it. The asset
    /// path is lower-cased, so "UI_Main" holds "ui_main/asset.txt". A bundle that fails to open
    /// throws here, so the fault shows as a setup error and not as a misleading assertion.
    /// </summary>
    private Bundle OpenBundle(string name)
    {
        string path = Path.Combine(_h.Directory, name);
        new BundleWriter(name).AddText(name.ToLowerInvariant() + "/asset.txt", "text").WriteTo(path);
        return Bundle.LoadFromFile(path) ?? throw new InvalidOperationException("the test bundle did not open");
    }
}
