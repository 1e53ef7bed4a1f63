namespace OrvAsset.Tests.Fixtures;

/// <summary>How <see cref="CatalogueBuilder"/> writes a bundle's <c>depends</c> vector.</summary>
public enum DependsLayout
{
    /// <summary>A typed vector of integers.</summary>
    Typed,

    /// <summary>An untyped vector.</summary>
    Untyped,

    /// <summary>A fixed-length typed vector when there are 2 to 4 ids, else typed.</summary>
    Fixed,
}
