/*
 * Covers opening bundles and loading assets asynchronously. Each test starts an operation, then
 * drives the scope's loop on its own thread until the operation reports done, and only then reads
 * the result. Failures are expected as a null result, not as an exception. Results must also agree
 * with the synchronous calls, which share the same cached objects and the same register of paths
 * being opened.
 */
using System;
using System.Linq;
using Orv.Engine.Assets;
using Orv.Engine.Async;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Objects;

namespace Orv.Engine.Tests.Bundles;

public sealed class BundleAsyncTests
{
    /// <summary>
    /// Upper limit handed to each timed wait, so an operation that never finishes fails its test
    /// instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan s_budget = TimeSpan.FromSeconds(10);

    [Fact]
    public void LoadFromFileAsync_Valid_CompletesOnTheMainThreadWithTheBundle()
    {
        using var scope = new BundleScope();
        string path = scope.Write(SampleBundle.Writer(scope.Name("async")), "async.bundle");
        int mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 cannot equal the main thread's id and a handler
        // that never ran fails the check below.
        int completedOn = -1;
        BundleOpenOperation operation = Bundle.LoadFromFileAsync(path);
        operation.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // The loop has not run since the call, so the operation must still be pending, however
        // fast the file was read.
        Assert.False(operation.IsDone);

        scope.Loop.RunUntilReal(() => operation.IsDone, s_budget, "the bundle open");
        Assert.Equal(mainThread, completedOn);
        Assert.NotNull(operation.Bundle);
        Assert.Equal(SampleBundle.Names, operation.Bundle.GetAllAssetNames());
        Assert.Contains(operation.Bundle, Bundle.OpenBundles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadFromFileAsync_MissingOrCorrupt_CompletesWithNullAndOneError(bool fileExists)
    {
        using var scope = new BundleScope();
        // The true row writes a damaged bundle, the false row names a path where nothing was
        // written; both must end the same way.
        string path = fileExists ? scope.WriteBytes(CorruptBytes(scope), "bad.bundle") : scope.PathOf("absent.bundle");
        BundleOpenOperation operation = Bundle.LoadFromFileAsync(path);
        scope.Loop.RunUntilReal(() => operation.IsDone, s_budget, "the failed open");
        Assert.Null(operation.Bundle);
        // The lines are filtered by path, so the failure has to be logged once and has to name the
        // file.
        Assert.Single(scope.Lines(LogLevel.Error, path));
    }

    [Fact]
    public void LoadFromFileAsync_SamePathWhileFirstIsPending_SecondGivesNull()
    {
        using var scope = new BundleScope();
        string path = scope.Write(SampleBundle.Writer(scope.Name("pending")), "pending.bundle");
        BundleOpenOperation first = Bundle.LoadFromFileAsync(path);
        // The loop does not run between these calls, so the first open still holds the path when
        // the second open and the synchronous one ask for it.
        BundleOpenOperation second = Bundle.LoadFromFileAsync(path);
        Assert.Null(Bundle.LoadFromFile(path));
        scope.Loop.RunUntilReal(() => first.IsDone && second.IsDone, s_budget, "both opens");
        Assert.NotNull(first.Bundle);
        Assert.Null(second.Bundle);
        // One error comes from the second asynchronous open and one from the synchronous call; the
        // first open logs none of this kind.
        Assert.Equal(2, scope.Lines(LogLevel.Error, path).Count(l => l.Message.Contains("already being opened")));
    }

    [Fact]
    public void LoadFromFileAsync_SubscriberAddedAfterCompletion_RunsAtOnce()
    {
        using var scope = new BundleScope();
        string path = scope.Write(SampleBundle.Writer(scope.Name("late")), "late.bundle");
        BundleOpenOperation operation = Bundle.LoadFromFileAsync(path);
        scope.Loop.RunUntilReal(() => operation.IsDone, s_budget, "the bundle open");
        bool called = false;
        // The loop is not run again after this line, so the handler can only have been called from
        // within the subscription itself.
        operation.Completed += _ => called = true;
        Assert.True(called);
    }

    [Fact]
    public void LoadAssetAsync_CompletesOnTheMainThreadWithTheCachedObject()
    {
        using var scope = new BundleScope();
        Bundle bundle = Bundle.LoadFromFile(scope.Write(SampleBundle.Writer(scope.Name("asset")), "asset.bundle"))!;
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        AssetLoadOperation operation = bundle.LoadAssetAsync<Sprite>(SampleBundle.Water);
        // Subscribing before the loop runs matters: a handler added after completion runs at once
        // on the subscribing thread and would prove nothing about where the load completed.
        operation.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.False(operation.IsDone);
        scope.Loop.RunUntilReal(() => operation.IsDone, s_budget, "the sprite load");
        Assert.Equal(mainThread, completedOn);
        var sprite = Assert.IsType<Sprite>(operation.Asset);
        // The synchronous load must return the very instance the asynchronous one made, and the
        // sprite's texture must likewise be the bundle's cached texture rather than a private
        // copy.
        Assert.Same(sprite, bundle.LoadAsset(SampleBundle.Water));
        Assert.Same(bundle.LoadAsset(SampleBundle.Texture), sprite.Texture);
    }

    [Fact]
    public void LoadAssetAsync_WrongTypeOrUnknownName_CompletesWithNull()
    {
        using var scope = new BundleScope();
        Bundle bundle = Bundle.LoadFromFile(scope.Write(SampleBundle.Writer(scope.Name("asset")), "asset.bundle"))!;
        // This name is held, but as a TextAsset, so only the requested type makes the load fail;
        // the next one fails on the name.
        AssetLoadOperation wrongType = bundle.LoadAssetAsync(SampleBundle.Text, typeof(Texture2D));
        AssetLoadOperation unknown = bundle.LoadAssetAsync("Assets/Res/none.png");
        scope.Loop.RunUntilReal(() => wrongType.IsDone && unknown.IsDone, s_budget, "both loads");
        Assert.Null(wrongType.Asset);
        Assert.Null(unknown.Asset);
    }

    [Fact]
    public void LoadAssetAsync_BundleUnloadedBeforeCompletion_CompletesWithNull()
    {
        using var scope = new BundleScope();
        Bundle bundle = Bundle.LoadFromFile(scope.Write(SampleBundle.Writer(scope.Name("gone")), "gone.bundle"))!;
        AssetLoadOperation operation = bundle.LoadAssetAsync(SampleBundle.Hero);
        // The unload comes before the loop runs, so the pending load finds its bundle closed. It
        // must still complete, or code waiting on it would wait forever.
        bundle.Unload(true);
        scope.Loop.RunUntilReal(() => operation.IsDone, s_budget, "the load of an unloaded bundle");
        Assert.Null(operation.Asset);
    }

    [Fact]
    public void LoadAllAssetsAsync_GivesObjectsInNameOrderSharedWithSyncLoads()
    {
        using var scope = new BundleScope();
        Bundle bundle = Bundle.LoadFromFile(scope.Write(SampleBundle.Writer(scope.Name("all")), "all.bundle"))!;
        // Loaded ahead of the rest so that the last check can show that loading everything reuses
        // an object already made.
        EngineObject hero = bundle.LoadAsset(SampleBundle.Hero)!;
        LoadAllOperation operation = bundle.LoadAllAssetsAsync();
        scope.Loop.RunUntilReal(() => operation.IsDone, s_budget, "the load of all assets");
        EngineObject[] all = operation.AllAssets!;
        Assert.Equal(bundle.GetAllAssetNames().Length, all.Length);
        for (int i = 0; i < all.Length; i++)
        {
            // Position i of the result must hold the object of name i, so callers can pair the two
            // arrays by index.
            Assert.Same(bundle.LoadAsset(bundle.GetAllAssetNames()[i]), all[i]);
        }

        // The hero's name is the last one in the bundle's order.
        Assert.Same(hero, all[^1]);
    }

    [Fact]
    public void LoadAllAssetsAsync_OnUnloadedBundle_CompletesWithNull()
    {
        using var scope = new BundleScope();
        Bundle bundle = Bundle.LoadFromFile(scope.Write(SampleBundle.Writer(scope.Name("all")), "all.bundle"))!;
        bundle.Unload(false);
        LoadAllOperation operation = bundle.LoadAllAssetsAsync();
        // Even with the bundle already closed, the operation does not complete inside the call; a
        // single loop step finishes it, with null rather than an empty array.
        Assert.False(operation.IsDone);
        scope.Loop.Step();
        Assert.True(operation.IsDone);
        Assert.Null(operation.AllAssets);
    }

    // A sample bundle with its last byte flipped.
    private static byte[] CorruptBytes(BundleScope scope)
    {
        byte[] bytes = SampleBundle.Writer(scope.Name("bad")).ToBytes();
        // Flips the lowest bit, so 0x41 would become 0x40: the length stays the same and the byte
        // is certain to differ.
        bytes[^1] ^= 1;
        return bytes;
    }
}
