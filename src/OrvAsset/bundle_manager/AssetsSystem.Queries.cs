using System.Collections.Generic;

namespace OrvAsset;

public partial class AssetsSystem
{
    /// <summary>The loaded bundle registered under <paramref name="key"/> in any letter case.</summary>
    /// <param name="key">A bundle name; lower-cased by the same rule as registration.</param>
    /// <returns>The record, or null when none is registered or <paramref name="key"/> is null.</returns>
    public AssetBundleInfo? GetBundleInfo(string? key)
    {
        if (key is null)
        {
            return null;
        }

        return _loadedAssetBundle.TryGetValue(TableKey(key), out AssetBundleInfo? info) ? info : null;
    }

    /// <summary>The loaded-bundle table itself (lower-cased bundle name to record), not a copy: later registrations and
    /// removals show in it. Read only; finish a walk before anything that loads or unloads bundles.</summary>
    public Dictionary<string, AssetBundleInfo> GetAllBundleInfo() => _loadedAssetBundle;

    /// <summary>The number of loaders of the open batch whose read is under way. Loaders that wait for dependencies, for
    /// a request slot or in the server wait, and dependency loaders, are not counted.</summary>
    public int GetNoCompleteLoaderCount()
    {
        int count = 0;
        foreach (AssetBundleLoader loader in _currentLoadQueue)
        {
            if (loader.isLoading)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Tells the loader of <paramref name="bundleName"/> (the catalogue name as written) that the client's
    /// download of it failed; nothing when the loader table has no such loader.</summary>
    /// <param name="bundleName">The bundle name as the catalogue writes it; null finds nothing.</param>
    public void SetLoaderDownloadFailed(string? bundleName)
    {
        if (bundleName is not null && _loaderCache.TryGetValue(bundleName, out AssetBundleLoader? loader))
        {
            loader.SetDownloadFailed();
        }
    }

    /// <summary>Puts <paramref name="assetSettings"/> in the class-wide <see cref="settings"/>.</summary>
    /// <param name="assetSettings">The settings record to use.</param>
    public void InitSetting(OrvAssetSettings assetSettings)
    {
        settings = assetSettings;
    }

    /// <summary>Whether the catalogue maps <paramref name="assetPath"/> to a bundle record; false without a catalogue.</summary>
    public bool IsResExist(string? assetPath) => _depInfoReader is { } reader && reader.IsResExist(assetPath);

    /// <summary>The catalogue's patch table itself.</summary>
    /// <exception cref="CatalogueNotLoadedException">No catalogue has been read yet.</exception>
    public OrderedDictionary<string, AssetBundleData> GetPatchDic() => RequireReader(nameof(GetPatchDic)).GetPatchDic();

    /// <summary>The catalogue's bundle table itself.</summary>
    /// <exception cref="CatalogueNotLoadedException">No catalogue has been read yet.</exception>
    public OrderedDictionary<string, AssetBundleData> GetResDic() => RequireReader(nameof(GetResDic)).GetResDic();

    /// <summary>Whether the catalogue's bundle table holds <paramref name="bundleName"/> exactly; false without a
    /// catalogue.</summary>
    /// <exception cref="System.ArgumentNullException"><paramref name="bundleName"/> is null and a catalogue has been read.</exception>
    public bool IsAssetBundleExist(string bundleName) => _depInfoReader is { } reader && reader.IsAssetBundleExist(bundleName);

    /// <summary>The bundle record of <paramref name="bundleName"/> looked up as an asset path (config path remap
    /// included); null without a catalogue.</summary>
    public AssetBundleData? GetAssetBundleData(string? bundleName) => _depInfoReader?.GetAssetBundleData(bundleName);

    /// <summary>The bundle id and change kind of <paramref name="assetPath"/>; (0, 0) for an unlisted path or without a
    /// catalogue.</summary>
    /// <exception cref="System.ArgumentNullException"><paramref name="assetPath"/> is null and a catalogue has been read.</exception>
    public AssetData GetAssetData(string assetPath) => _depInfoReader is { } reader ? reader.GetAssetData(assetPath) : default;

    /// <summary>The first asset path of bundle <paramref name="id"/> in catalogue order; null when none, or without a
    /// catalogue.</summary>
    public string? GetAssetPathById(int id) => _depInfoReader?.GetAssetPathById(id);

    /// <summary>Makes <paramref name="reader"/> the catalogue reader, as reading a catalogue does, so that tests and
    /// benchmarks can give the scheduler a catalogue without loading one.</summary>
    internal void SetCatalogueReader(AssetBundleDataReader reader)
    {
        _depInfoReader = reader;
    }
}
