using System;

namespace OrvAsset.Tests.Fixtures;

/// <summary>Puts a settings record in <see cref="AssetsSystem.settings"/> for one test and restores the previous one.</summary>
public sealed class SettingsScope : IDisposable
{
    private readonly OrvAssetSettings? _previous;

    public SettingsScope(OrvAssetSettings? settings)
    {
        _previous = AssetsSystem.settings;
        AssetsSystem.settings = settings;
    }

    public static SettingsScope Defaults() => new(new OrvAssetSettings());

    public void Dispose() => AssetsSystem.settings = _previous;
}
