namespace OrvAsset;

/// <summary>What a catalogue text becomes once decoded, which decides how <see cref="CatalogueTexts"/> treats it.</summary>
internal enum TextUse
{
    /// <summary>A field value such as <c>md5</c>.</summary>
    Plain,

    /// <summary>A table key (bundle name, asset path, patch name): hashed and compared once more when entered.</summary>
    TableKey,

    /// <summary>A field with few distinct values (<c>sort</c>): one string per distinct content.</summary>
    FewValues,
}
