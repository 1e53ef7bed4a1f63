namespace Orv.Engine.Bundles;

// One row of the asset table, as stored.
internal readonly record struct BundleEntry(
    string Name,
    BundleAssetType Type,
    BundleEntryFlags Flags,
    int Offset,
    int StoredLength,
    int RawLength,
    uint Crc);
