/*
 * Covers GetObjectAsync on real bundles: when the callback runs, what is cached and how the task
 * ends. A request whose path has a cache entry, even a null one, is answered inside the call;
 * otherwise the load ends on a later frame, stores its result, calls back and then completes the
 * task. With nothing to load, the task completes without a callback. AccessScope opens the records
 * and drives the loop that pending loads need.
 */
using System;
using System.Collections.Generic;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Engine.Objects;
using Orv.Engine.Scene;
using Orv.Framework.Tasks;

namespace OrvAsset.Tests.bundle_manager.Access;

public sealed class GetObjectAsyncTests : IDisposable
{
    private readonly AccessScope _access = new();

    public void Dispose() => _access.Dispose();

    /// <summary>
    /// Two assets, because with only one every path would resolve to it and "ui/a.txt" would not go
    /// through the naming rule.
    /// </summary>
    private AssetBundleInfo OpenTwoTexts() =>
        _access.Open(Content.Texts("two_texts", "Assets/Res/ui/a.txt", "Assets/Res/ui/b.txt"));

    [Fact]
    public void GetObjectAsync_NotCached_CallsBackBeforeTheTaskCompletes()
    {
        AssetBundleInfo info = OpenTwoTexts();
        var order = new List<string>();
        TextAsset? received = null;

        OrvTask task = info.GetObjectAsync<TextAsset>("ui/a.txt", asset =>
        {
            received = asset;
            order.Add("callback");
        });
        Assert.False(task.IsCompleted);
        // Registered while the load is still pending, so the list records the true order of
        // callback and completion.
        task.OnCompleted(() => order.Add("task"));
        _access.Loop.RunUntilReal(() => order.Count == 2, TimeSpan.FromSeconds(10), "the load and its task");
        AccessScope.ResultOf(task);

        Assert.Equal(["callback", "task"], order);
        Assert.Equal(Content.TextOf("Assets/Res/ui/a.txt"), received!.Text);
        // The load count is the number of cache entries, and a stored null counts as one.
        Assert.Equal(1, info.GetLoadCount());
        Assert.Same(received, info.GetObject("ui/a.txt"));
    }

    /// <summary>
    /// No frame is run between the call and the checks, so a callback must be ready to run before
    /// GetObjectAsync has returned.
    /// </summary>
    [Fact]
    public void GetObjectAsync_Cached_CallsBackInsideTheCallAndIsComplete()
    {
        AssetBundleInfo info = OpenTwoTexts();
        EngineObject cached = info.GetObject("ui/a.txt")!;
        TextAsset? received = null;

        OrvTask task = info.GetObjectAsync<TextAsset>("ui/a.txt", asset => received = asset);

        Assert.True(task.IsCompleted);
        Assert.Same(cached, received);
        AccessScope.ResultOf(task);
    }

    [Fact]
    public void GetObjectAsync_AfterGetObjectStoredNull_CallsBackNullAndLoadsNothing()
    {
        AssetBundleInfo info = OpenTwoTexts();
        // The failed lookup leaves a null entry under this path, which is what the request below
        // finds.
        Assert.Null(info.GetObject("ui/missing.txt"));
        int calls = 0;
        // Starts as a real object, so a null at the end can only have come from the callback.
        TextAsset? received = new TextAsset("placeholder", string.Empty);

        OrvTask task = info.GetObjectAsync<TextAsset>("ui/missing.txt", asset =>
        {
            calls++;
            received = asset;
        });

        Assert.True(task.IsCompleted);
        Assert.Equal(1, calls);
        Assert.Null(received);
        AccessScope.ResultOf(task);
    }

    /// <summary>
    /// An entry is passed on without a check that its object still exists, so a callback can
    /// receive a destroyed one.
    /// </summary>
    [Fact]
    public void GetObjectAsync_CachedObjectDestroyed_HandsOnTheStaleEntry()
    {
        AssetBundleInfo info = OpenTwoTexts();
        EngineObject cached = info.GetObject("ui/a.txt")!;
        EngineObject.Destroy(cached);
        TextAsset? received = null;

        OrvTask task = info.GetObjectAsync<TextAsset>("ui/a.txt", asset => received = asset);

        Assert.True(task.IsCompleted);
        Assert.Same(cached, received);
        Assert.True(received!.IsDestroyed);
        AccessScope.ResultOf(task);
    }

    /// <summary>
    /// A full "Assets/" name loads without a type, so the text asset is found and cached even
    /// though the caller asked for a SceneObject. The callback gets null because the object is not
    /// of that type.
    /// </summary>
    [Fact]
    public void GetObjectAsync_FullNameOfAnotherType_LoadsUntypedAndCallsBackNullWhileCachingTheObject()
    {
        AssetBundleInfo info = OpenTwoTexts();
        int calls = 0;
        SceneObject? received = new SceneObject("placeholder");

        _access.Await(info.GetObjectAsync<SceneObject>("Assets/Res/ui/a.txt", asset =>
        {
            calls++;
            received = asset;
        }), "the untyped load");

        Assert.Equal(1, calls);
        Assert.Null(received);
        Assert.Equal(1, info.GetLoadCount());
        var text = info.GetObject("Assets/Res/ui/a.txt") as TextAsset;
        Assert.Equal(Content.TextOf("Assets/Res/ui/a.txt"), text!.Text);
    }

    /// <summary>
    /// Here the path gets its folder from the naming rule, which makes the load typed. No
    /// SceneObject has that name, so the null itself becomes the cache entry.
    /// </summary>
    [Fact]
    public void GetObjectAsync_PrefixedNameOfAnotherType_TypedLoadFindsNothingAndStoresNull()
    {
        AssetBundleInfo info = OpenTwoTexts();
        int calls = 0;

        _access.Await(info.GetObjectAsync<SceneObject>("ui/a.txt", asset =>
        {
            calls++;
            Assert.Null(asset);
        }), "the typed load");

        Assert.Equal(1, calls);
        Assert.Equal(1, info.GetLoadCount());

        // The stored null answers later requests without a load, until GetObject replaces it.
        OrvTask again = info.GetObjectAsync<TextAsset>("ui/a.txt", asset => Assert.Null(asset));
        Assert.True(again.IsCompleted);
        AccessScope.ResultOf(again);
        // GetObject does not settle for the stored null; it loads again and finds the text.
        Assert.IsType<TextAsset>(info.GetObject("ui/a.txt"));
    }

    /// <summary>
    /// A bundle's only asset is loaded typed even when asked for by its full name, unlike the same
    /// request to a bundle of two, so a wrong type finds nothing.
    /// </summary>
    [Fact]
    public void GetObjectAsync_OneAssetOfAnotherType_TypedLoadGivesNull()
    {
        AssetBundleInfo info = _access.Open(Content.Texts("one_text", "Assets/Res/only.txt"));
        int calls = 0;

        _access.Await(info.GetObjectAsync<Texture2D>("Assets/Res/only.txt", asset =>
        {
            calls++;
            Assert.Null(asset);
        }), "the typed load");

        Assert.Equal(1, calls);
        Assert.Equal(1, info.GetLoadCount());
    }

    /// <summary>
    /// With no asset name to resolve there is no load and no null entry, and a caller waiting on
    /// the callback alone would hear nothing.
    /// </summary>
    [Fact]
    public void GetObjectAsync_BundleWithoutAssets_CompletesAtOnceWithoutCallback()
    {
        AssetBundleInfo info = _access.Open(new BundleWriter("empty_bundle"));
        int calls = 0;

        OrvTask task = info.GetObjectAsync<TextAsset>("ui/a.txt", _ => calls++);

        Assert.True(task.IsCompleted);
        AccessScope.ResultOf(task);
        Assert.Equal(0, calls);
        Assert.Equal(0, info.GetLoadCount());
    }

    [Fact]
    public void GetObjectAsync_RecordWithoutBundle_CompletesAtOnceWithoutCallback()
    {
        // Marked ready but never given an engine bundle, so the request ends before any load.
        var info = new AssetBundleInfo { isReady = true };
        int calls = 0;

        OrvTask task = info.GetObjectAsync<TextAsset>("ui/a.txt", _ => calls++);

        Assert.True(task.IsCompleted);
        AccessScope.ResultOf(task);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// The callback is optional, and a request without one serves to fill the cache ahead of use.
    /// </summary>
    [Fact]
    public void GetObjectAsync_NoCallback_StillCachesTheObject()
    {
        AssetBundleInfo info = OpenTwoTexts();

        _access.Await(info.GetObjectAsync<TextAsset>("ui/b.txt", null), "the load");

        Assert.Equal(1, info.GetLoadCount());
        Assert.IsType<TextAsset>(info.GetObject("ui/b.txt"));
    }

    [Fact]
    public void GetObjectAsync_RecordDisposedDuringTheLoad_CompletesWithoutCallbackOrStore()
    {
        AssetBundleInfo info = OpenTwoTexts();
        int calls = 0;

        OrvTask task = info.GetObjectAsync<TextAsset>("ui/a.txt", _ => calls++);
        // No frame has run since the request, so the load is still under way when its record is
        // disposed. Its result must then be dropped, or a released record would gain an entry.
        info.Dispose(true);
        _access.Await(task, "the interrupted load");

        Assert.Equal(0, calls);
        Assert.Equal(0, info.GetLoadCount());
    }

    /// <summary>
    /// The entry is stored before the callback runs, so an exception there reaches whoever awaits
    /// the task but does not undo the load.
    /// </summary>
    [Fact]
    public void GetObjectAsync_CallbackThrows_FaultsTheTaskAndKeepsTheStoredEntry()
    {
        AssetBundleInfo info = OpenTwoTexts();
        var failure = new InvalidOperationException("callback failed");

        Exception fault = _access.AwaitFault(info.GetObjectAsync<TextAsset>("ui/a.txt", _ => throw failure), "the load");

        Assert.Same(failure, fault);
        Assert.Equal(1, info.GetLoadCount());
    }

    [Fact]
    public void GetObjectAsync_CachedAndCallbackThrows_IsFaultedAtOnce()
    {
        AssetBundleInfo info = OpenTwoTexts();
        info.GetObject("ui/a.txt");

        // The callback runs inside this call, yet its exception ends up in the returned task
        // instead of leaving the call.
        OrvTask task = info.GetObjectAsync<TextAsset>("ui/a.txt", _ => throw new InvalidOperationException("callback failed"));

        Assert.True(task.IsCompleted);
        Assert.IsType<InvalidOperationException>(AccessScope.FaultOf(task));
    }

    /// <summary>
    /// A bad argument is reported through the task as well, so a caller that ignores the task will
    /// not see it.
    /// </summary>
    [Fact]
    public void GetObjectAsync_NullPath_FaultsTheTask()
    {
        AssetBundleInfo info = OpenTwoTexts();

        OrvTask task = info.GetObjectAsync<TextAsset>(null!, null);

        Assert.True(task.IsCompleted);
        Assert.IsType<ArgumentNullException>(AccessScope.FaultOf(task));
    }

    [Fact]
    public void GetObjectAsync_TwoOverlappingRequests_EachLoadsAndCallsItsOwnCallbackWithTheSameObject()
    {
        AssetBundleInfo info = OpenTwoTexts();
        TextAsset? first = null;
        TextAsset? second = null;
        int firstCalls = 0;
        int secondCalls = 0;

        OrvTask a = info.GetObjectAsync<TextAsset>("ui/a.txt", asset =>
        {
            firstCalls++;
            first = asset;
        });
        // The first load has stored nothing yet, so this request misses the cache and starts its
        // own. Both get the same object from the bundle and write the same entry, which is why the
        // count stays at one.
        OrvTask b = info.GetObjectAsync<TextAsset>("ui/a.txt", asset =>
        {
            secondCalls++;
            second = asset;
        });
        _access.Await(a, "the first load");
        _access.Await(b, "the second load");

        Assert.Equal(1, firstCalls);
        Assert.Equal(1, secondCalls);
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, info.GetLoadCount());
    }
}
