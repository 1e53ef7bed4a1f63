/*
 * Checks how AssetRef splits a text into an optional bundle name and an asset name, and that it
 * refuses empty parts.
 */
using System;
using Orv.Engine.Bundles;

namespace Orv.Engine.Tests.Bundles;

public sealed class AssetRefTests
{
    /// <summary>
    /// Only the first colon separates: "b:c:d" gives bundle "b" and asset "c:d". Without a colon
    /// the bundle is null, and ToString restores the text.
    /// </summary>
    [Theory]
    [InlineData("Assets/Res/a.png", null, "Assets/Res/a.png")]
    [InlineData("shared:Assets/Res/a.png/grass", "shared", "Assets/Res/a.png/grass")]
    [InlineData("b:c:d", "b", "c:d")]
    public void Parse_ValidText_SplitsAtFirstColon(string text, string? bundle, string asset)
    {
        AssetRef reference = AssetRef.Parse(text);
        Assert.Equal(bundle, reference.BundleName);
        Assert.Equal(asset, reference.AssetName);
        Assert.Equal(text, reference.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData(":asset")]
    [InlineData("bundle:")]
    public void Parse_EmptyPart_ThrowsArgumentException(string text)
    {
        // Parse throws where TryParse returns false for the same text.
        Assert.Throws<ArgumentException>(() => AssetRef.Parse(text));
        Assert.False(AssetRef.TryParse(text, out _));
    }
}
