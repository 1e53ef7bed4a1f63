using System.Collections.Generic;
using OrvAsset;

namespace Orv.Fuzz.Targets;

/// <summary>The catalogue reader: <see cref="AssetBundleDataReader.Init"/>, then
/// <see cref="AssetBundleData.GetDependencyId"/> over every dependency of every record that made it into the tables
/// (a failed read keeps the entries before the fault). Its documented failure is <see cref="CatalogueException"/>.</summary>
public sealed class CatalogueTarget : SeededTarget
{
    public const string TargetName = "catalogue";

    public CatalogueTarget(IReadOnlyList<byte[]> seeds)
        : base(seeds)
    {
    }

    public override string Name => TargetName;

    public override bool Run(byte[] input)
    {
        var reader = new AssetBundleDataReader();
        bool accepted = true;
        try
        {
            reader.Init(input);
        }
        catch (CatalogueException)
        {
            accepted = false;
        }

        accepted &= ReadDependencies(reader.GetResDic());
        accepted &= ReadDependencies(reader.GetPatchDic());
        return accepted;
    }

    private static bool ReadDependencies(OrderedDictionary<string, AssetBundleData> table)
    {
        bool accepted = true;
        foreach (AssetBundleData data in table.Values)
        {
            int count = data.dependencies.Length;
            for (int i = 0; i < count; i++)
            {
                try
                {
                    data.GetDependencyId(i);
                }
                catch (CatalogueException)
                {
                    accepted = false;
                }
            }
        }

        return accepted;
    }
}
