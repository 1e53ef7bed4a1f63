using Orv.Engine.Async;
using Orv.Engine.Bundles;
using Orv.Engine.Logging;
using Orv.Engine.Objects;
using Orv.Framework.Tasks;

namespace OrvAsset;

/// <summary>
/// The device loader for one platform: the same in everything except its read of the copy inside the application
/// package, which opens the file asynchronously without first looking at the loader's state.
/// </summary>
/// <remarks>The scheduler makes plain device loaders on every platform; a derived scheduler may make this kind instead.
/// Main thread only.</remarks>
public sealed class AndroidAssetBundleLoader : MobileAssetBundleLoader
{
    /// <summary>Creates the loader with the next creation number.</summary>
    public AndroidAssetBundleLoader()
    {
    }

    /// <summary>Reads the copy inside the application package: opens it asynchronously and reports completion with the
    /// opened bundle, or logs "bundle load failed:" and the bundle name and reports failure. Returns once the open has
    /// started.</summary>
    /// <remarks>The read counts as under way (<see cref="AssetBundleLoader.isLoading"/>) from its start to its report, as
    /// the device loader's reads do, and its request slot comes back at the report.</remarks>
    protected override void LoadFromPackage() => ReadPackageAsync().Forget();

    private async OrvTask ReadPackageAsync()
    {
        string? location = _assetBundleSourceFile;
        if (string.IsNullOrEmpty(location))
        {
            // No location to open: fail the load rather than fault a read that nobody awaits and leave it unreported.
            isLoading = true;
            Fail();
            return;
        }

        BundleOpenOperation operation = Bundle.LoadFromFileAsync(location);

        // Marked as reading like every other read of the device loader, so that the read counts among the loads under
        // way and its request slot is accounted for as a read's until the report.
        isLoading = true;
        await CoroutineExtension.GetAwaiter(operation);
        _bundle = operation.Bundle;
        if (EngineObject.Exists(_bundle))
        {
            Complete();
        }
        else
        {
            Fail();
        }
    }

    private void Fail()
    {
        EngineLog.Error("bundle load failed:" + bundleName);
        Error();
    }
}
