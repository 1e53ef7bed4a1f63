namespace OrvAsset;

public partial class AssetsSystem
{
    /// <summary>
    /// Ends a load that will never report (one whose server wait was given up after a re-login, or one dropped by
    /// <see cref="ReleaseAll"/> or <see cref="Clear"/> before its read began): its callbacks receive the loader's record
    /// (null unless it is loaded), its request slot comes back if it holds one, and it counts as done for the batch.
    /// </summary>
    /// <param name="loader">A loader whose read has not begun; a loader that is not loaded is reset so that a later
    /// request starts it afresh.</param>
    /// <remarks>Dependants waiting for it are called back like after a failed dependency and go on with their own read.</remarks>
    internal void AbandonLoader(AssetBundleLoader loader)
    {
        if (!loader.isComplete)
        {
            loader.state = LoadState.State_None;
        }

        loader.FireEvent();
        LoadComplete(loader);
    }

    /// <summary>Gives back the request slot that <paramref name="loader"/> holds, if it holds one, without any report:
    /// for a loader that leaves its server wait without reading. Each slot comes back once, however often this runs.</summary>
    /// <param name="loader">The loader whose wait was given up.</param>
    internal void ReturnAbandonedSlot(AssetBundleLoader loader) => ReturnSlot(loader);
}
