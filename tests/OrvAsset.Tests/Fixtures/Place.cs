namespace OrvAsset.Tests.Fixtures;

/// <summary>Where <see cref="FacadeHarness.Bundle"/> puts a bundle file.</summary>
public enum Place
{
    /// <summary>In the device cache directory, recorded in the device record table.</summary>
    Device,

    /// <summary>In the package directory, recorded in the package record table.</summary>
    Package,

    /// <summary>On the loopback server under its version.</summary>
    Server,

    /// <summary>Nowhere: only the catalogue lists it.</summary>
    Nowhere,
}
