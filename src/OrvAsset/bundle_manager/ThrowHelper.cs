using System;
using System.Diagnostics.CodeAnalysis;

namespace OrvAsset;

/// <summary>Raises the package's errors outside the methods that detect them, so those stay small.</summary>
internal static partial class ThrowHelper
{
    [DoesNotReturn]
    public static void ThrowNoCatalogue(string operation) => throw new CatalogueNotLoadedException(operation);

    // The text is what callers already match on; no parameter name, so the message stays exactly this.
    [DoesNotReturn]
    public static void ThrowNoUser() => throw new ArgumentException("Please set the user!");
}
