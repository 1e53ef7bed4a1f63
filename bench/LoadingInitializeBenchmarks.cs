using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orv.Engine.Loop;
using Orv.Engine.Resources;
using Orv.Framework.Tasks;

namespace OrvAsset.Benchmarks;

/// <summary>
/// The facade's core start-up with the 100,000-bundle catalogue (400,000 asset paths, 100 patches) read from its
/// device copy: the host object and driver, the settings record, reading the file and parsing it into the tables.
/// Each iteration starts from a cleared facade without a catalogue reader.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class LoadingInitializeBenchmarks
{
    private string _directory = string.Empty;
    private string _sdPath = string.Empty;
    private EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "orvasset-initialize-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_directory);
        _sdPath = Path.Combine(_directory, "catalogue.bytes");
        File.WriteAllBytes(_sdPath, SyntheticCatalogue.Create(bundles: 100_000, assets: 400_000, patches: 100).Flex);
        _loop = EngineLoop.CreateManual(out _);
        BuiltinResources.Register("OrvAssetSettings", "{}");
    }

    [IterationSetup]
    public void ClearFacade()
    {
        OrvAssets.Clear();
        OrvAssets.system.ForgetCatalogueReader();
    }

    [Benchmark]
    public bool Initialize()
    {
        OrvTask<bool> task = OrvAssets.Initialize(Path.Combine(_directory, "shipped.bytes"), _sdPath, "http://127.0.0.1:9/c", true);
        if (!task.IsCompleted)
        {
            throw new InvalidOperationException("a catalogue read from the device completes within the call");
        }

        return task.GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        OrvAssets.Clear();
        _loop.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}
