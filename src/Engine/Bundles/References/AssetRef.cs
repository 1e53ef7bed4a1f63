using System;

namespace Orv.Engine.Bundles;

/// <summary>
/// A reference from a prefab or material to another asset: "assetName" for an asset of the same
/// bundle, "bundleName:assetName" for an asset of another bundle, resolved against the bundles open
/// when the referring asset is loaded.
/// </summary>
/// <param name="BundleName">The bundle that holds the asset, or null for the referring asset's own bundle.</param>
/// <param name="AssetName">The full asset name inside that bundle.</param>
public readonly record struct AssetRef(string? BundleName, string AssetName)
{
    /// <summary>Parses "assetName" or "bundleName:assetName" (split at the first ':').</summary>
    /// <param name="text">The reference text.</param>
    /// <returns>The reference.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    /// <exception cref="ArgumentException">The text is empty, or its bundle or asset part is empty.</exception>
    public static AssetRef Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!TryParse(text, out AssetRef result))
        {
            ThrowHelper.ThrowArgument($"asset reference \"{text}\" is not \"asset\" or \"bundle:asset\" with non-empty parts", nameof(text));
        }

        return result;
    }

    /// <summary>Parses "assetName" or "bundleName:assetName"; false when a part is empty.</summary>
    /// <param name="text">The reference text, or null.</param>
    /// <param name="result">The reference when the text is valid.</param>
    /// <returns>Whether the text is a valid reference.</returns>
    public static bool TryParse(string? text, out AssetRef result)
    {
        result = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        int colon = text.IndexOf(BundleFormat.ReferenceSeparator);
        if (colon < 0)
        {
            result = new AssetRef(null, text);
            return true;
        }

        if (colon == 0 || colon == text.Length - 1)
        {
            return false;
        }

        result = new AssetRef(text.Substring(0, colon), text.Substring(colon + 1));
        return true;
    }

    /// <summary>A same-bundle reference from an asset name, or a parsed "bundle:asset" text.</summary>
    /// <param name="text">The reference text.</param>
    /// <exception cref="ArgumentException">The text is not a valid reference.</exception>
    public static implicit operator AssetRef(string text) => Parse(text);

    /// <summary>The reference in its stored form: "assetName" or "bundleName:assetName".</summary>
    /// <returns>The reference text.</returns>
    public override string ToString() => BundleName is null ? AssetName : BundleName + BundleFormat.ReferenceSeparator + AssetName;
}
