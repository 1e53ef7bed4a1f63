using System.Collections.Generic;

namespace Orv.Engine.Bundles;

/// <summary>Process-wide counts of open bundles and loaded objects, for diagnostics and leak tests.</summary>
public sealed partial class Bundle
{
    /// <summary>Number of bundles open now.</summary>
    /// <remarks>Main thread.</remarks>
    public static int OpenCount => BundleRegistry.OpenCount;

    /// <summary>The bundles open now, in the order they were opened; a live view, not a copy.</summary>
    /// <remarks>Main thread; do not open or close bundles while enumerating it.</remarks>
    public static IReadOnlyCollection<Bundle> OpenBundles => BundleRegistry.Open;

    /// <summary>Number of objects loaded from bundles that still exist (not destroyed and still referenced), whether or not their bundle is still open.</summary>
    /// <remarks>Main thread. An object of a bundle closed with <c>Unload(false)</c> counts until it is destroyed or no longer referenced anywhere.</remarks>
    public static long LoadedObjectCount => BundleRegistry.LoadedObjectCount;

    /// <summary>Sum of <see cref="Objects.EngineObject.SizeBytes"/> over the objects <see cref="LoadedObjectCount"/> counts.</summary>
    /// <remarks>Main thread.</remarks>
    public static long LoadedObjectBytes => BundleRegistry.LoadedObjectBytes;
}
