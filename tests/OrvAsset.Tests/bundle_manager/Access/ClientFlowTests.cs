/*
 * Runs a client's whole sequence as one asynchronous method while the test steps harness frames
 * until it is through. RunClient clears the facade, sets its records and paths and awaits
 * Initialize before the first Load. The test then checks that the clone alone keeps the bundle
 * loaded.
 */
using System;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Objects;
using Orv.Engine.Scene;
using Orv.Framework.Tasks;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Access;

// The client's start-up and one load, release and instantiation, written as the README shows them.
public sealed class ClientFlowTests : IDisposable
{
    private readonly FacadeHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// RunClient fills these in as it goes, and the test reads them once Done is set.
    /// </summary>
    private sealed class Outcome
    {
        public bool Started;
        public AssetBundleInfo? Units;
        public TextAsset? Notes;
        public SceneObject? Knight;
        public bool Done;
    }

    private async OrvTask RunClient(Outcome outcome)
    {
        OrvAssets.Clear();
        OrvAssets.SetRecordFileDic(_h.PackageRecords, _h.DeviceRecords);
        OrvAssets.InitAssetLoadPath(_h.ServerDir, _h.PackageDir, _h.CacheDir);
        outcome.Started = await OrvAssets.Initialize(_h.VersionPath, _h.SdCataloguePath, _h.ServerCatalogueUrl, true);

        AssetBundleInfo? units = await OrvAssets.Load(LoadedContent.KnightPath, 0, null);
        units!.Retain();
        outcome.Notes = units.GetObject(LoadedContent.NotesPath) as TextAsset;
        // The notes and the knight share a bundle, so releasing by the notes' path undoes the
        // Retain above and the count returns to zero.
        OrvAssets.Release(LoadedContent.NotesPath);
        outcome.Knight = await units.InstantiateAsync(LoadedContent.KnightPath, Vector3.Zero, Quaternion.Identity, null);
        outcome.Units = units;
        // Set last, so that seeing it means the other fields are filled.
        outcome.Done = true;
    }

    [Fact]
    public void ClientFlow_StartLoadReleaseInstantiate_HoldsTheBundleUntilTheCloneIsDestroyed()
    {
        LoadedContent.Put(_h);
        FacadeHarness.WriteFile(_h.SdCataloguePath, _h.Catalogue.Build());
        var outcome = new Outcome();

        // Not awaited, because the task needs the frames that the next call runs.
        RunClient(outcome).Forget();
        _h.RunUntil(() => outcome.Done, "the client's start-up, load and instantiation");

        Assert.True(outcome.Started);
        Assert.Equal("knight notes", outcome.Notes!.Text);
        Assert.Equal("knight", outcome.Knight!.Name);
        Assert.Equal(0, outcome.Units!.GetRefCount());
        // 48 frames of 0.25 make 12 seconds, past the minimum lifetime with a count of zero.
        _h.Frame(48, 0.25f);
        Assert.False(outcome.Units.isReleased);

        EngineObject.Destroy(outcome.Knight);
        // Six seconds, enough to include a sweep.
        _h.Frame(24, 0.25f);

        Assert.True(outcome.Units.isReleased);
        Assert.Equal(0, OrvAssets.GetLoadedAssetBundleCount());
    }
}
