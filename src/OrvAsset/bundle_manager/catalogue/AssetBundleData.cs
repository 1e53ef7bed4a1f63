using Orv.FlexBuffers;

namespace OrvAsset;

/// <summary>The catalogue record of one bundle, or of one patch file.</summary>
/// <remarks>
/// Records are shared: the reader's bundle and id tables, loaders, loaded-bundle records, the missing-bundle event and
/// the client may all hold the same one. The reader sets the fields once while it reads a catalogue; a later catalogue
/// makes new records rather than changing these, so a holder keeps the values it was given. Main thread only.
/// </remarks>
public sealed class AssetBundleData
{
    private string BundleName = null!;
    private int Id;
    private FlexVector Dependencies;
    private string? Md5;
    private int Ver;
    private long Size;

    /// <summary>The entry's <c>sort</c> string; null in a patch record or when absent. The package never reads it.</summary>
    public string? sortStr;

    /// <summary>Never set by the reader, so 0; the package never reads it.</summary>
    public int sort;

    /// <summary>Creates an empty record: no name, id 0, no dependencies, no md5, version 0, size 0.</summary>
    public AssetBundleData()
    {
    }

    /// <summary>The bundle name exactly as the catalogue writes it (letter case kept); for a patch record the patch file
    /// name. Null only on a record made by the constructor and not yet filled.</summary>
    public string name
    {
        get => BundleName;
        set => BundleName = value;
    }

    /// <summary>The bundle id: the entry's <c>id</c> (low 32 bits), or its list position when that is 0 or absent;
    /// 0 in a patch record.</summary>
    public int id
    {
        get => Id;
        set => Id = value;
    }

    /// <summary>A read-only view of the entry's <c>depends</c> vector inside the catalogue bytes, its elements unread;
    /// the empty vector when <c>depends</c> is absent and in every patch record. Read the ids with
    /// <see cref="GetDependencyId"/>.</summary>
    /// <remarks>The view keeps the catalogue bytes alive as long as the record lives.</remarks>
    public FlexVector dependencies
    {
        get => Dependencies;
        set => Dependencies = value;
    }

    /// <summary>The md5 digest text of the bundle file; null when absent.</summary>
    public string? md5
    {
        get => Md5;
        set => Md5 = value;
    }

    /// <summary>The bundle's version number (low 32 bits); 0 in a patch record.</summary>
    public int ver
    {
        get => Ver;
        set => Ver = value;
    }

    /// <summary>The file size in bytes.</summary>
    public long size
    {
        get => Size;
        set => Size = value;
    }

    /// <summary>Reads dependency <paramref name="index"/> as a bundle id: the low 32 bits of an integer element.</summary>
    /// <param name="index">From 0 to <c>dependencies.Length - 1</c>.</param>
    /// <returns>The id, taken from the 64-bit value's low 32 bits as a signed number.</returns>
    /// <exception cref="System.ArgumentOutOfRangeException"><paramref name="index"/> is out of range.</exception>
    /// <exception cref="CatalogueException">The element is not an integer (or an unsigned one above the largest signed
    /// 64-bit value), or its bytes are malformed.</exception>
    public int GetDependencyId(int index)
    {
        long value;
        try
        {
            FlexReference element = Dependencies[index];
            if (!element.TryGetInt64(out value))
            {
                ThrowHelper.ThrowDependency(BundleName, index, $"is {element.Type}, expected an integer", element.Position, null);
            }
        }
        catch (FlexBufferException e)
        {
            ThrowHelper.ThrowDependency(BundleName, index, $"is malformed: {e.Message}", e.Position, e);
            throw;
        }

        return unchecked((int)value);
    }

    /// <inheritdoc/>
    public override string ToString() => $"{BundleName} (id {Id})";
}
