using Orv.Engine.Resources;

namespace OrvAsset;

/// <summary>
/// The stored form of <see cref="OrvAssetSettings"/> among the engine's built-in resources: the engine's settings-record
/// loader fills these fields from the record stored under "OrvAssetSettings", and <see cref="ToSettings"/> hands the
/// values to the package's settings record.
/// </summary>
/// <remarks>The fields and their code defaults mirror <see cref="OrvAssetSettings"/>, so a stored record that leaves a
/// field out gives the same value as the package's own record made by its constructor. Main thread only.</remarks>
internal sealed class OrvAssetSettingsRecord : SettingsRecord
{
    public bool IsUseModernPipeline;

    public string configScenePath = "Config/scene";

    public string configSceneName = "config_scene";

    public string configDistributePath = "Config/distributeStream";

    public string configDistributeName = "distribute";

    public string configStoryPath = "Config/story";

    public string configStoryName = "config_story";

    public bool enableLog;

    public int SYNC_LOAD_BUNDLE;

    public string? LANG_NAME;

    /// <summary>A settings record holding this stored record's values.</summary>
    public OrvAssetSettings ToSettings() => new()
    {
        IsUseModernPipeline = IsUseModernPipeline,
        configScenePath = configScenePath,
        configSceneName = configSceneName,
        configDistributePath = configDistributePath,
        configDistributeName = configDistributeName,
        configStoryPath = configStoryPath,
        configStoryName = configStoryName,
        enableLog = enableLog,
        SYNC_LOAD_BUNDLE = SYNC_LOAD_BUNDLE,
        LANG_NAME = LANG_NAME,
    };
}
