namespace OrvAsset;

/// <summary>
/// Stands for a bundle that the catalogue cannot supply (a dependency id it does not resolve): every start fails at
/// once, so its callbacks receive null and the scheduler logs the failure.
/// </summary>
/// <remarks>
/// It never reads, so it never takes or returns a slot of the request budget, and its state never leaves
/// <c>State_None</c>: it is never complete, and each start of the dependant that holds it fails it again. The scheduler
/// makes a fresh one per request and enters it in no table.
/// </remarks>
public sealed class MissAssetBundleLoader : AssetBundleLoader
{
    /// <summary>Creates the loader with the next creation number.</summary>
    public MissAssetBundleLoader()
    {
    }

    /// <summary>Fails at once: the base failure report.</summary>
    public override void Start() => Error();
}
