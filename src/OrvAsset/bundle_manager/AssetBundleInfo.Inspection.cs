using System.Collections.Generic;

namespace OrvAsset;

public partial class AssetBundleInfo
{
    /// <summary>The time from which the minimum lifetime runs, engine seconds since start.</summary>
    internal float readyTime => _readyTime;

    /// <summary>The number of linked dependencies; -1 once disposed.</summary>
    internal int dependencyCount => deps?.Count ?? -1;

    /// <summary>The names of the loaded records that depend on this one; null once disposed.</summary>
    internal IReadOnlyList<string>? dependantNames => depChildren;

    /// <summary>The number of owner entries, live or not; -1 once disposed.</summary>
    internal int ownerEntryCount => references?.Count ?? -1;

    /// <summary>Whether the main object or the all-objects cache has been filled.</summary>
    internal bool hasObjectCaches => _mainObject is not null || _objects is not null;

    /// <summary>Whether the record still holds its five pooled collections, all empty.</summary>
    internal bool hasEmptyCollections =>
        deps is { Count: 0 } && depChildren is { Count: 0 } && references is { Count: 0 } &&
        assetDic is { Count: 0 } && loadingAssetDic is { Count: 0 };

    /// <summary>Whether every pooled collection has gone back to the pool.</summary>
    internal bool hasNoCollections =>
        deps is null && depChildren is null && references is null && assetDic is null && loadingAssetDic is null;
}
