using System.Text;

namespace OrvAsset;

/// <summary>
/// The key names of the catalogue document, shared by <see cref="AssetBundleDataReader"/> and
/// <see cref="AssetBundleDataWriter"/>: the root's three lists and the fields of their entries. The text form names
/// keys to the builder and in error reports; the UTF-8 form is what the reader compares map keys against.
/// </summary>
internal static class CatalogueKeys
{
    public const string BundleList = "bundleList";
    public const string AssetList = "assetList";
    public const string Patches = "patches";

    public const string Id = "id";
    public const string Name = "name";
    public const string Md5 = "md5";
    public const string Size = "size";
    public const string Ver = "ver";
    public const string Sort = "sort";
    public const string Depends = "depends";

    public const string BundleId = "bundleId";
    public const string Key = "key";
    public const string ChangeType = "changeType";

    // Encoded once from the text above, so each name is spelled in one place only.
    public static readonly byte[] BundleListUtf8 = Encoding.UTF8.GetBytes(BundleList);
    public static readonly byte[] AssetListUtf8 = Encoding.UTF8.GetBytes(AssetList);
    public static readonly byte[] PatchesUtf8 = Encoding.UTF8.GetBytes(Patches);
    public static readonly byte[] IdUtf8 = Encoding.UTF8.GetBytes(Id);
    public static readonly byte[] NameUtf8 = Encoding.UTF8.GetBytes(Name);
    public static readonly byte[] Md5Utf8 = Encoding.UTF8.GetBytes(Md5);
    public static readonly byte[] SizeUtf8 = Encoding.UTF8.GetBytes(Size);
    public static readonly byte[] VerUtf8 = Encoding.UTF8.GetBytes(Ver);
    public static readonly byte[] SortUtf8 = Encoding.UTF8.GetBytes(Sort);
    public static readonly byte[] DependsUtf8 = Encoding.UTF8.GetBytes(Depends);
    public static readonly byte[] BundleIdUtf8 = Encoding.UTF8.GetBytes(BundleId);
    public static readonly byte[] KeyUtf8 = Encoding.UTF8.GetBytes(Key);
    public static readonly byte[] ChangeTypeUtf8 = Encoding.UTF8.GetBytes(ChangeType);
}
