using System;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Orv.FlexBuffers;

namespace OrvAsset.Benchmarks;

/// <summary>
/// Reading a large catalogue: <see cref="AssetBundleDataReader.Init"/> over the FlexBuffers document against the same
/// tables filled from the same content as JSON with <c>Utf8JsonReader</c>; then one asset-path lookup on each.
/// </summary>
[MemoryDiagnoser]
public class CatalogueBenchmarks
{
    private const int Lookups = 1000;

    /// <summary>
    /// The root keys whose entries FlexBuffersWalk visits; a name the document lacks is skipped
    /// there.
    /// </summary>
    private static readonly string[] s_lists = { "bundleList", "assetList", "patches" };

    private SyntheticCatalogue _catalogue = null!;
    private AssetBundleDataReader _reader = null!;
    private CatalogueJsonTables _json = null!;
    private CatalogueFloor _floor = null!;
    private string[] _keys = null!;

    [GlobalSetup]
    public void Setup()
    {
        AssetsSystem.settings = new OrvAssetSettings();
        _catalogue = SyntheticCatalogue.Create(bundles: 100_000, assets: 400_000, patches: 100);
        _reader = new AssetBundleDataReader();
        _reader.Init(_catalogue.Flex);
        _json = new CatalogueJsonTables();
        _json.Init(_catalogue.Json);
        _floor = new CatalogueFloor(_catalogue.Flex);
        var random = new Random(7);
        _keys = new string[Lookups];
        for (int i = 0; i < Lookups; i++)
        {
            _keys[i] = _catalogue.AssetPaths[random.Next(_catalogue.AssetPaths.Length)];
        }

        // What the tables keep alive, for comparison with what Init allocates.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var kept = new AssetBundleDataReader();
        kept.Init(_catalogue.Flex);
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"// catalogue: {_catalogue.Flex.Length} FlexBuffers bytes, {_catalogue.Json.Length} JSON bytes; " +
            $"FlexBuffers tables retain {after - before} bytes");
        GC.KeepAlive(kept);
    }

    // Each Init leaves ~100 MB for the collector; starting every iteration from a collected heap keeps one run's
    // garbage from being charged to the next.
    [IterationSetup(Targets = new[] { nameof(FlexBuffersInit), nameof(FlexBuffersInitOneThread), nameof(JsonInit), nameof(InitFloor), nameof(FlexBuffersWalk), nameof(JsonTokenWalk) })]
    public void CollectBetweenIterations()
    {
        // The first collection finds objects with finalizers, the wait lets those finalizers run,
        // and the second collection reclaims what they released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Benchmark(Baseline = true)]
    public AssetBundleDataReader FlexBuffersInit()
    {
        var reader = new AssetBundleDataReader();
        reader.Init(_catalogue.Flex);
        return reader;
    }

    // The same read without the pool thread that reads entries ahead.
    [Benchmark]
    public AssetBundleDataReader FlexBuffersInitOneThread()
    {
        var reader = new AssetBundleDataReader { ReadThreads = 0 };
        reader.Init(_catalogue.Flex);
        return reader;
    }

    [Benchmark]
    public CatalogueJsonTables JsonInit()
    {
        var tables = new CatalogueJsonTables();
        tables.Init(_catalogue.Json);
        return tables;
    }

    // What any route must do: decode the texts, make the records, fill the tables (see CatalogueFloor).
    [Benchmark]
    public CatalogueFloor InitFloor()
    {
        _floor.Fill();
        return _floor;
    }

    // The parsing share alone: visit every field of every entry without making strings or tables.
    [Benchmark]
    public long FlexBuffersWalk()
    {
        long sum = 0;
        FlexMap root = FlexBuffer.GetRoot(_catalogue.Flex).AsMap();
        foreach (string list in s_lists)
        {
            if (!root.TryGetValue(list, out FlexReference value))
            {
                continue;
            }

            FlexVector entries = value.AsVector();
            for (int i = 0; i < entries.Length; i++)
            {
                FlexMap entry = entries[i].AsMap();
                for (int k = 0; k < entry.Count; k++)
                {
                    sum += entry.KeySpanAt(k).Length;
                    FlexReference field = entry.ValueAt(k);
                    // Text adds its byte length, an integer its value, and whatever is neither is
                    // taken as a vector and adds only its length, so dependency ids are not
                    // visited one by one.
                    sum += field.TryGetUtf8(out ReadOnlyMemory<byte> text) ? text.Length : field.TryGetInt64(out long n) ? n : field.AsVector().Length;
                }
            }
        }

        return sum;
    }

    [Benchmark]
    public long JsonTokenWalk()
    {
        // This sum differs from the FlexBuffers one: it also counts the root's property names and
        // adds each dependency id, where the other adds the vector's length. Use it only to keep
        // the work alive, not to check the two routes against each other.
        long sum = 0;
        var reader = new Utf8JsonReader(_catalogue.Json);
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                case JsonTokenType.String:
                    sum += reader.ValueSpan.Length;
                    break;
                case JsonTokenType.Number:
                    sum += reader.GetInt64();
                    break;
            }
        }

        return sum;
    }

    /// <summary>
    /// One invocation looks up all 1,000 keys, and OperationsPerInvoke divides the figures so that
    /// the row shows the cost of one lookup.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Lookups)]
    public int FlexBuffersLookup()
    {
        int sum = 0;
        foreach (string key in _keys)
        {
            // A key that finds nothing adds 0 instead of throwing.
            sum += _reader.GetAssetBundleData(key)?.id ?? 0;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Lookups)]
    public int JsonLookup()
    {
        int sum = 0;
        foreach (string key in _keys)
        {
            sum += _json.GetAssetBundleData(key)?.id ?? 0;
        }

        return sum;
    }
}
