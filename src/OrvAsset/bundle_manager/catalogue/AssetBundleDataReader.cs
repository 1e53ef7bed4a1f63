using System;
using System.Collections.Generic;

namespace OrvAsset;

/// <summary>
/// The bundle catalogue reader: parses catalogues into four tables (bundles by name, asset paths, patches by name,
/// bundles by id), merges further catalogues into them, and answers the package's and the client's catalogue questions.
/// </summary>
/// <remarks>
/// Every table keeps its keys in the order they were first entered since it was last emptied; entering a key that is
/// there replaces its value in place. Keys compare ordinally and case-sensitively. The tables change only inside
/// <see cref="Init"/> and <see cref="Clear"/>. Main thread only; no lock is taken.
/// </remarks>
public sealed partial class AssetBundleDataReader
{
    private readonly OrderedDictionary<string, AssetBundleData> infoMap = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, AssetData> assetIdDic = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, AssetBundleData> patchMap = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<int, AssetBundleData> bundleIdMap = new();

    /// <summary>Creates a reader with four empty tables.</summary>
    public AssetBundleDataReader()
    {
    }

    /// <summary>Empties the bundle, asset, patch and id tables, in this order. The tables stay the same objects, so a
    /// table handed out by <see cref="GetResDic"/> or <see cref="GetPatchDic"/> is now empty; the next
    /// <see cref="Init"/> starts their order afresh.</summary>
    public void Clear()
    {
        infoMap.Clear();
        assetIdDic.Clear();
        patchMap.Clear();
        bundleIdMap.Clear();
    }

    /// <summary>The record of the bundle that holds <paramref name="addressKey"/>, after the config path remap.</summary>
    /// <param name="addressKey">An asset path; a key containing a config path of the settings record (scene, then story,
    /// then distribute) is looked up as that path's asset name instead.</param>
    /// <returns>The id table's record for the path's bundle id; null for a null or empty key, an unlisted path, or a
    /// bundle id the id table does not hold.</returns>
    /// <exception cref="ArgumentException"><paramref name="addressKey"/> is not empty and no settings record is in use
    /// (<see cref="AssetsSystem.settings"/> is null), or a config path or name the remap reaches is null.</exception>
    public AssetBundleData? GetAssetBundleData(string? addressKey)
    {
        if (string.IsNullOrEmpty(addressKey))
        {
            return null;
        }

        // Read afresh on every lookup: the settings record in use can be replaced at a later start-up.
        OrvAssetSettings? settings = AssetsSystem.settings;
        if (settings is null)
        {
            ThrowHelper.ThrowNoSettings();
        }

        string key;
        if (addressKey.Contains(Required(settings.configScenePath, nameof(OrvAssetSettings.configScenePath)), StringComparison.Ordinal))
        {
            key = Required(settings.configSceneName, nameof(OrvAssetSettings.configSceneName));
        }
        else if (addressKey.Contains(Required(settings.configStoryPath, nameof(OrvAssetSettings.configStoryPath)), StringComparison.Ordinal))
        {
            key = Required(settings.configStoryName, nameof(OrvAssetSettings.configStoryName));
        }
        else if (addressKey.Contains(Required(settings.configDistributePath, nameof(OrvAssetSettings.configDistributePath)), StringComparison.Ordinal))
        {
            key = Required(settings.configDistributeName, nameof(OrvAssetSettings.configDistributeName));
        }
        else
        {
            key = addressKey;
        }

        if (!assetIdDic.TryGetValue(key, out AssetData data))
        {
            return null;
        }

        return GetAssetBundleDataByBundleId(data.id, null);
    }

    /// <summary>The record under bundle id <paramref name="id"/>; when the id table lacks it, the record that
    /// <see cref="GetAssetBundleData"/> gives for <paramref name="bundleName"/> looked up as an asset path.</summary>
    /// <param name="id">A bundle id.</param>
    /// <param name="bundleName">The fallback asset path; null or empty for none.</param>
    /// <returns>The record, or null.</returns>
    /// <exception cref="ArgumentException">The fallback lookup runs without a settings record (see
    /// <see cref="GetAssetBundleData"/>).</exception>
    public AssetBundleData? GetAssetBundleDataByBundleId(int id, string? bundleName)
    {
        if (bundleIdMap.TryGetValue(id, out AssetBundleData? data))
        {
            return data;
        }

        return string.IsNullOrEmpty(bundleName) ? null : GetAssetBundleData(bundleName);
    }

    /// <summary>The asset table's (bundle id, change kind) under <paramref name="assetPath"/> exactly, without the remap.</summary>
    /// <returns>The pair, or (0, 0) when the path is not listed.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="assetPath"/> is null.</exception>
    public AssetData GetAssetData(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        return assetIdDic.TryGetValue(assetPath, out AssetData data) ? data : default;
    }

    /// <summary>The first asset path, in the asset table's order, whose bundle id is <paramref name="id"/>.</summary>
    /// <returns>The path, or null when none matches.</returns>
    /// <remarks>Walks the whole table: time in proportion to the number of asset paths.</remarks>
    public string? GetAssetPathById(int id)
    {
        // Index-based walk: the table's struct enumerator would do too, but this keeps the loop allocation-free
        // whatever the table type exposes.
        int count = assetIdDic.Count;
        for (int i = 0; i < count; i++)
        {
            KeyValuePair<string, AssetData> entry = assetIdDic.GetAt(i);
            if (entry.Value.id == id)
            {
                return entry.Key;
            }
        }

        return null;
    }

    /// <summary>Whether the bundle table holds <paramref name="bundleName"/> exactly (patch names and asset paths do
    /// not count).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="bundleName"/> is null.</exception>
    public bool IsAssetBundleExist(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return infoMap.ContainsKey(bundleName);
    }

    /// <summary>Whether <see cref="GetAssetBundleData"/> gives a record for <paramref name="assetPath"/>.</summary>
    /// <exception cref="ArgumentException">As for <see cref="GetAssetBundleData"/>.</exception>
    public bool IsResExist(string? assetPath) => GetAssetBundleData(assetPath) is not null;

    /// <summary>The patch table itself (patch file name to record), not a copy: later merges and <see cref="Clear"/>
    /// show through it. Finish walking it before the next <see cref="Init"/> or <see cref="Clear"/>.</summary>
    public OrderedDictionary<string, AssetBundleData> GetPatchDic() => patchMap;

    /// <summary>The bundle table itself (bundle name to record), not a copy: later merges and <see cref="Clear"/>
    /// show through it. Finish walking it before the next <see cref="Init"/> or <see cref="Clear"/>.</summary>
    public OrderedDictionary<string, AssetBundleData> GetResDic() => infoMap;

    private static string Required(string? value, string field)
    {
        if (value is null)
        {
            ThrowHelper.ThrowNoConfigPath(field);
        }

        return value;
    }
}
