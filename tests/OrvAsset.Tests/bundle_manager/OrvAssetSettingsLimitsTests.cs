/*
 * Pins how the two download limits of OrvAssetSettings are resolved: the static readers return a
 * positive value unchanged and fall back to the constructor's default for zero, a negative value
 * or a missing record.
 */
namespace OrvAsset.Tests.bundle_manager;

/// <summary>The two download limits of the settings record and what an unusable value counts as.</summary>
public sealed class OrvAssetSettingsLimitsTests
{
    [Fact]
    public void Constructor_SetsTheDownloadLimitDefaults()
    {
        var s = new OrvAssetSettings();

        // These defaults are repeated as fallbacks in the tests below, so changing one means
        // changing it there too. The catalogue limit comes to 268,435,456 bytes.
        Assert.Equal(30, s.serverReadStallSeconds);
        Assert.Equal(256L * 1024 * 1024, s.catalogueMaxBytes);
    }

    /// <summary>
    /// 1 is the lowest value kept. Zero gives 30, so it cannot be used to switch the limit off.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(1, 1)]
    [InlineData(0, 30)]
    [InlineData(-1, 30)]
    public void ServerReadStallSecondsOf_Value_GivesItOrTheDefault(int value, int expected)
    {
        Assert.Equal(expected, OrvAssetSettings.ServerReadStallSecondsOf(new OrvAssetSettings { serverReadStallSeconds = value }));
    }

    [Theory]
    [InlineData(4096L, 4096L)]
    [InlineData(0L, 256L * 1024 * 1024)]
    [InlineData(-5L, 256L * 1024 * 1024)]
    public void CatalogueMaxBytesOf_Value_GivesItOrTheDefault(long value, long expected)
    {
        Assert.Equal(expected, OrvAssetSettings.CatalogueMaxBytesOf(new OrvAssetSettings { catalogueMaxBytes = value }));
    }

    [Fact]
    public void LimitsOf_NoRecord_AreTheDefaults()
    {
        Assert.Equal(30, OrvAssetSettings.ServerReadStallSecondsOf(null));
        Assert.Equal(256L * 1024 * 1024, OrvAssetSettings.CatalogueMaxBytesOf(null));
    }
}
