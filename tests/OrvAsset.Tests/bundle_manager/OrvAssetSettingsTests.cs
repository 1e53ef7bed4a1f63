/*
 * Pins the values a newly built settings object holds before anything overrides them, and its
 * place under the engine's SettingsRecord.
 */
namespace OrvAsset.Tests.bundle_manager;

public sealed class OrvAssetSettingsTests
{
    [Fact]
    public void Constructor_SetsCodeDefaults()
    {
        var s = new OrvAssetSettings();
        Assert.Equal(
            ("Config/scene", "config_scene", "Config/distributeStream", "distribute", "Config/story", "config_story"),
            (s.configScenePath, s.configSceneName, s.configDistributePath, s.configDistributeName, s.configStoryPath, s.configStoryName));
        Assert.False(s.IsUseModernPipeline);
        Assert.False(s.enableLog);
        // Zero keeps device reads asynchronous; a non-zero value, even -1, makes them finish
        // inside the hand-out.
        Assert.Equal(0, s.SYNC_LOAD_BUNDLE);
        Assert.Null(s.LANG_NAME);
    }

    [Fact]
    public void Record_IsAnEngineSettingsRecord()
    {
        Assert.IsAssignableFrom<Orv.Engine.Resources.SettingsRecord>(new OrvAssetSettings());
    }
}
