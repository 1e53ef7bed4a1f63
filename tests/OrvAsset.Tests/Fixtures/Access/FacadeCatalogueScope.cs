using System;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Access;

/// <summary>Gives the facade's scheduler a catalogue, so that the change kind the asset name rule reads through
/// <see cref="OrvAssets.GetAssetData"/> is known; the facade is cleared and left without a catalogue reader at the end,
/// as a fresh process has it.</summary>
public sealed class FacadeCatalogueScope : IDisposable
{
    public FacadeCatalogueScope(CatalogueBuilder catalogue)
    {
        var reader = new AssetBundleDataReader();
        reader.Init(catalogue.Build());
        OrvAssets.system.SetCatalogueReader(reader);
    }

    /// <summary>A catalogue that lists each of <paramref name="meshPrefabPaths"/> as a changed mesh prefab of bundle 0.</summary>
    public static FacadeCatalogueScope WithMeshPrefabs(params string[] meshPrefabPaths)
    {
        var catalogue = new CatalogueBuilder().Bundle(0, "bundle_0");
        foreach (string path in meshPrefabPaths)
        {
            catalogue.Asset(path, 0, ResChangeType.MESH_PREFAB);
        }

        return new FacadeCatalogueScope(catalogue);
    }

    public void Dispose()
    {
        OrvAssets.Clear();
        OrvAssets.system.ForgetCatalogueReader();
    }
}
