/*
 * Turns a target name into a new target, calling only the chosen target's seed method.
 */
using System;
using Orv.Fuzz.Seeds;

namespace Orv.Fuzz.Targets;

/// <summary>The targets by name, each with its seeds.</summary>
public static class FuzzTargets
{
    /// <summary>
    /// Create reads this list only for its error text, so a new target needs both an entry here and
    /// an arm there.
    /// </summary>
    public static readonly string[] Names = [FlexDocumentTarget.TargetName, CatalogueTarget.TargetName, BundleTarget.TargetName];

    /// <exception cref="ArgumentException">No target has that name.</exception>
    public static IFuzzTarget Create(string name) => name switch
    {
        FlexDocumentTarget.TargetName => new FlexDocumentTarget(SeedCorpus.ForFlex()),
        CatalogueTarget.TargetName => new CatalogueTarget(SeedCorpus.ForCatalogue()),
        BundleTarget.TargetName => new BundleTarget(SeedCorpus.ForBundle()),
        _ => throw new ArgumentException($"no fuzz target \"{name}\"; targets are {string.Join(", ", Names)}", nameof(name)),
    };
}
