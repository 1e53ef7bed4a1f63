namespace OrvAsset;

/// <summary>What one thread keeps while it reads catalogue entries: the key shapes it has learned and its text cache.</summary>
internal sealed class ReaderState
{
    public EntryShape BundleShape { get; } = new(AssetBundleDataReader.BundleFields);

    public EntryShape AssetShape { get; } = new(AssetBundleDataReader.AssetFields);

    public EntryShape PatchShape { get; } = new(AssetBundleDataReader.PatchFields);

    public CatalogueTexts Texts { get; } = new();
}
