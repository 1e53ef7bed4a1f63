namespace OrvAsset.Benchmarks;

/// <summary>Builds the scheduler benchmarks' inputs: a catalogue of <c>n</c> bundles without dependencies, bundle i
/// named "bundle_i" with id i + 1 and one asset path "assets/bundle_i.prefab".</summary>
public static class SchedulerFixture
{
    public static string BundleName(int i) => $"bundle_{i}";

    public static string AssetPath(int i) => $"assets/bundle_{i}.prefab";

    public static AssetBundleDataReader Catalogue(int bundles)
    {
        var writer = new AssetBundleDataWriter();
        for (int i = 0; i < bundles; i++)
        {
            writer.AddBundle(i + 1, BundleName(i), md5: null, size: 0, ver: 0, sort: null, depends: default);
        }

        for (int i = 0; i < bundles; i++)
        {
            writer.AddAsset(AssetPath(i), i + 1, ResChangeType.NONE);
        }

        var reader = new AssetBundleDataReader();
        reader.Init(writer.ToBytes());
        return reader;
    }
}
