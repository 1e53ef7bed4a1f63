using Orv.Engine.Scene;

namespace OrvAsset;

/// <summary>
/// The component on the host scene object "[OrvAssets]" that drives the package: the scheduler every frame and the
/// unused-bundle sweep every 5 seconds, the first at once.
/// </summary>
/// <remarks>Made by the facade's core start-up and destroyed by <see cref="OrvAssets.Clear"/>; it holds no state.</remarks>
public sealed class OrvAssetsDriver : Component
{
    private const float SweepIntervalSeconds = 5f;

    /// <summary>Creates the driver; the engine calls this when the facade adds it to its host object.</summary>
    public OrvAssetsDriver()
    {
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        InvokeRepeating(nameof(CheckUnusedBundle), 0f, SweepIntervalSeconds);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        OrvAssets.Update();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        CollectSubpackageAsset.WriteSubpackageFile();
    }

    // Called by name by the engine's repeating timer.
    private void CheckUnusedBundle()
    {
        OrvAssets.CheckUnusedBundle();
    }
}
