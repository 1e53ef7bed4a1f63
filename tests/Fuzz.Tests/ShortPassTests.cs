using System;
using System.IO;
using Orv.Fuzz.Running;
using Orv.Fuzz.Seeds;
using Orv.Fuzz.Targets;
using Xunit.Abstractions;

namespace Orv.Fuzz.Tests;

/// <summary>The short seeded pass of every target that CI runs: the same inputs on every run, no finding allowed.</summary>
/// <remarks>Time is measured and printed but not judged here: a shared CI machine's stalls are no fault of the input.
/// Findings are saved under artifacts/fuzz-ci with their repro commands.</remarks>
public sealed class ShortPassTests
{
    private const ulong Seed = 20261231;


    private readonly ITestOutputHelper _output;

    public ShortPassTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Theory]
    [InlineData(FlexDocumentTarget.TargetName, 40_000)]
    [InlineData(CatalogueTarget.TargetName, 30_000)]
    [InlineData(BundleTarget.TargetName, 8_000)]
    public void ShortPass_FixedSeed_FindsNothing(string target, long inputs)
    {
        var options = new FuzzOptions
        {
            Seed = Seed,
            Inputs = inputs,
            TimeBudget = TimeSpan.MaxValue,
            FindingsDirectory = Path.Combine(RepoPaths.Root, "artifacts", "fuzz-ci"),
        };

        using IFuzzTarget fuzzed = FuzzTargets.Create(target);
        TargetReport report = FuzzRunner.Run(fuzzed, options);
        _output.WriteLine(report.ToString());
        Assert.True(report.Findings.Count == 0, $"seed {Seed}: {report}");
    }
}
