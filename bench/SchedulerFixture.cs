using Orv.FlexBuffers;

namespace OrvAsset.Benchmarks;

/// <summary>Builds the scheduler benchmarks' inputs: a catalogue of <c>n</c> bundles without dependencies, bundle i
/// named "bundle_i" with id i + 1 and one asset path "assets/bundle_i.prefab".</summary>
public static class SchedulerFixture
{
    public static string BundleName(int i) => $"bundle_{i}";

    public static string AssetPath(int i) => $"assets/bundle_{i}.prefab";

    public static AssetBundleDataReader Catalogue(int bundles)
    {
        var b = new FlexBufferBuilder(1 << 20);
        b.StartMap();
        b.Key("bundleList");
        b.StartVector();
        for (int i = 0; i < bundles; i++)
        {
            b.StartMap();
            b.Key("id");
            b.AddInt(i + 1);
            b.Key("name");
            b.AddString(BundleName(i));
            b.EndMap();
        }

        b.EndVector();
        b.Key("assetList");
        b.StartVector();
        for (int i = 0; i < bundles; i++)
        {
            b.StartMap();
            b.Key("bundleId");
            b.AddInt(i + 1);
            b.Key("key");
            b.AddString(AssetPath(i));
            b.EndMap();
        }

        b.EndVector();
        b.EndMap();
        var reader = new AssetBundleDataReader();
        reader.Init(b.Finish());
        return reader;
    }
}
