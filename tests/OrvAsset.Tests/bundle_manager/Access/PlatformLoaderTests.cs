/*
 * Runs the bundle loaders for device, Android and iOS through a real scheduler, reading from the
 * package directory. StartScheduler sets up the harness, then a KindScheduler that makes one kind
 * of loader and keeps those it made; the tests call Load and drive Update until the callback
 * comes. They check the result and that the request slot taken for a read is given back after
 * success and after failure. A last test checks that two component variants do nothing.
 */
using System;
using System.Collections.Generic;
using Orv.Engine.Assets;
using Orv.Engine.Logging;
using Orv.Engine.Objects;
using Orv.Engine.Scene;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Access;

public sealed class PlatformLoaderTests : IDisposable
{
    private const string BundleName = "ui_package";
    private const string AssetPath = "ui/package.txt";

    private readonly FacadeHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Public because the public theory methods take it as a parameter; C# does not allow a
    /// parameter type less accessible than its method.
    /// </summary>
    public enum Kind
    {
        Device,
        Android,
        Ios,
    }

    // A scheduler that makes one kind of loader, with the facade's record tables and the harness's directories.
    private sealed class KindScheduler : AssetsSystem
    {
        private readonly Kind _kind;

        public KindScheduler(Kind kind)
        {
            _kind = kind;
        }

        /// <summary>
        /// The loaders in the order they were made, so that a test can inspect one after its load
        /// has ended.
        /// </summary>
        public List<AssetBundleLoader> Made { get; } = new();

        protected override AssetBundleLoader CreateLoader()
        {
            AssetBundleLoader loader = _kind switch
            {
                Kind.Android => new AndroidAssetBundleLoader(),
                Kind.Ios => new IOSAssetBundleLoader(),
                _ => new MobileAssetBundleLoader(),
            };
            Made.Add(loader);
            return loader;
        }
    }

    /// <summary>
    /// With writeFile false the package table lists the bundle but no file exists. The package is
    /// then still chosen as the source, and the failure comes from the read itself.
    /// </summary>
    private KindScheduler StartScheduler(Kind kind, bool writeFile)
    {
        // In the package record table only, so that the source choice picks the package copy.
        _h.Bundle(1, BundleName, writeFile ? Place.Package : Place.Nowhere, assets: [AssetPath]);
        if (!writeFile)
        {
            // Place.Nowhere leaves the bundle unlisted, so the record is added by hand.
            _h.PackageRecords[BundleName] = FacadeHarness.Md5Of(BundleName);
        }

        Assert.True(_h.Start());
        var scheduler = new KindScheduler(kind);
        // The scheduler is separate from the one the facade uses, so it needs its own catalogue
        // reader and directories before the first Load.
        var reader = new AssetBundleDataReader();
        reader.Init(_h.Catalogue.Build());
        scheduler.SetCatalogueReader(reader);
        scheduler.pathResolver.packageDirPath = _h.PackageDir;
        scheduler.pathResolver.cacheDirPath = _h.CacheDir;
        return scheduler;
    }

    private void RunUntil(KindScheduler scheduler, Func<bool> condition, string what)
    {
        // The scheduler is updated on each turn before the condition is tested, because nothing
        // else drives it. A load that never ends fails after ten seconds with the given text.
        _h.Loop.RunUntilReal(() =>
        {
            scheduler.Update();
            return condition();
        }, TimeSpan.FromSeconds(10), what);
    }

    [Theory]
    [InlineData(Kind.Device)]
    [InlineData(Kind.Android)]
    [InlineData(Kind.Ios)]
    public void PackageRead_EveryKind_LoadsTheBundleAndGivesBackTheRequestSlot(Kind kind)
    {
        KindScheduler scheduler = StartScheduler(kind, writeFile: true);
        AssetBundleInfo? loaded = null;
        bool called = false;

        scheduler.Load(AssetPath, 0, info =>
        {
            called = true;
            loaded = info;
        });
        // One update makes the loader and starts the read, so the state in flight can be checked
        // before the loop below finishes it.
        scheduler.Update();
        AssetBundleLoader loader = Assert.Single(scheduler.Made);
        Assert.Equal(LoadFromFlag.FromPackage, loader.loadfromFlag);
        Assert.True(loader.isLoading);
        Assert.Equal(1, scheduler.GetNoCompleteLoaderCount());
        // The running read holds one slot; the full budget must be back after the callback.
        Assert.Equal(AssetsSystem.MAX_REQUEST - 1, scheduler.requestBudget);
        RunUntil(scheduler, () => called, "the package read");

        Assert.NotNull(loaded);
        Assert.IsType<TextAsset>(loaded!.GetObject(AssetPath));
        Assert.False(loader.isLoading);
        Assert.Equal(AssetsSystem.MAX_REQUEST, scheduler.requestBudget);
        Assert.False(scheduler.isCurrentLoading);
        scheduler.ReleaseAll();
    }

    [Theory]
    [InlineData(Kind.Device)]
    [InlineData(Kind.Android)]
    public void PackageRead_FileMissing_FailsWithTheErrorLineAndGivesBackTheRequestSlot(Kind kind)
    {
        KindScheduler scheduler = StartScheduler(kind, writeFile: false);
        bool called = false;
        // Starts as a real record, so the null check below proves that the callback passed null
        // and not merely that nothing was assigned.
        AssetBundleInfo? loaded = new AssetBundleInfo();

        scheduler.Load(AssetPath, 0, info =>
        {
            called = true;
            loaded = info;
        });
        RunUntil(scheduler, () => called, "the failed package read");

        Assert.Null(loaded);
        Assert.Contains("bundle load failed:" + BundleName, _h.Lines(LogLevel.Error));
        Assert.Contains("Cant load AB : " + BundleName, _h.Lines(LogLevel.Warning));
        // A failed read must give its slot back too, or repeated failures would use up the budget
        // and block later loads.
        Assert.Equal(AssetsSystem.MAX_REQUEST, scheduler.requestBudget);
        Assert.False(scheduler.Made[0].isLoading);
        Assert.False(scheduler.isCurrentLoading);
    }

    [Fact]
    public void AndroidLoader_ManyPackageReads_NeverRunOutOfRequestSlots()
    {
        // More reads than the budget, one after the other: each must give its slot back for the next to start.
        KindScheduler scheduler = StartScheduler(Kind.Android, writeFile: true);
        // If slots were not given back, MAX_REQUEST reads would empty the budget, and the next one
        // could not start and would time out in RunUntil.
        for (int i = 0; i < AssetsSystem.MAX_REQUEST + 2; i++)
        {
            bool called = false;
            scheduler.Load(AssetPath, 0, _ => called = true);
            RunUntil(scheduler, () => called, "package read " + i);
            // Removes the loaded bundle, so that the next Load has to read it again and take a
            // slot.
            Assert.True(scheduler.RemoveBundle(BundleName));
        }

        Assert.Equal(AssetsSystem.MAX_REQUEST, scheduler.requestBudget);
    }

    [Theory]
    [InlineData(typeof(EditorAssetBundleLoader))]
    [InlineData(typeof(WebGLAssetBundleLoader))]
    public void EngineComponentVariant_OutsideThePackageNamespace_DoesNothingOnItsObject(Type type)
    {
        // A null namespace means that the type is declared in the global namespace.
        Assert.Null(type.Namespace);
        Assert.True(type.IsPublic);
        Assert.True(typeof(Component).IsAssignableFrom(type));
        // Declared instance fields, public or not, would mean state of its own; the backing fields
        // of auto-properties would show up here too.
        Assert.Empty(type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly));

        var carrier = new SceneObject("carrier");
        Component component = carrier.AddComponent(type);
        // Counted after the component is added, so only lines logged during the three frames would
        // make a difference.
        int logged = _h.Log.Lines.Count;
        _h.Frame(3);

        Assert.True(EngineObject.Exists(component));
        Assert.Equal(logged, _h.Log.Lines.Count);
    }
}
