using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.Access;

/// <summary>The atlas and units bundles of <see cref="Content"/> on the device of a <see cref="FacadeHarness"/>: listed in
/// its catalogue (units depends on the atlas; the knight and the mesh are changed mesh prefabs) and recorded in its
/// device record table.</summary>
internal static class LoadedContent
{
    public const int AtlasId = 1;
    public const int UnitsId = 2;
    public const string KnightPath = "units/knight.prefab";
    public const string MeshPath = "units/hero.mesh";
    public const string NotesPath = "units/notes.txt";
    public const string TilesPath = "ui/tiles.png";

    public static void Put(FacadeHarness h)
    {
        h.Catalogue.Bundle(AtlasId, Content.AtlasBundle, md5: FacadeHarness.Md5Of(Content.AtlasBundle), ver: 1);
        h.Catalogue.Asset(TilesPath, AtlasId);
        h.Catalogue.Bundle(UnitsId, Content.UnitsBundle, md5: FacadeHarness.Md5Of(Content.UnitsBundle), ver: 1, deps: [AtlasId]);
        h.Catalogue.Asset(KnightPath, UnitsId, ResChangeType.MESH_PREFAB);
        h.Catalogue.Asset(MeshPath, UnitsId, ResChangeType.MESH_PREFAB);
        h.Catalogue.Asset(NotesPath, UnitsId);

        Content.Atlas().WriteTo(h.DevicePathOf(Content.AtlasBundle));
        h.DeviceRecords.Set(Content.AtlasBundle, FacadeHarness.Md5Of(Content.AtlasBundle));
        Content.Units().WriteTo(h.DevicePathOf(Content.UnitsBundle));
        h.DeviceRecords.Set(Content.UnitsBundle, FacadeHarness.Md5Of(Content.UnitsBundle));
    }

    /// <summary>Loads the bundle of <paramref name="path"/> through the facade, with its dependencies, and waits for it.</summary>
    public static AssetBundleInfo Load(FacadeHarness h, string path)
    {
        TaskProbe<AssetBundleInfo?> probe = h.Load(path);
        h.RunUntil(() => probe.IsDone, "the load of " + path);
        return probe.Result ?? throw new Xunit.Sdk.XunitException("the load of " + path + " gave no bundle");
    }
}
