using System.Collections.Generic;
using Orv.Engine.Logging;
using Orv.Engine.Objects;

namespace Orv.Engine.Bundles;

/// <summary>
/// An open bundle: a verified bundle file whose assets load on demand as engine objects. Open one
/// with <see cref="LoadFromFile"/>, <see cref="LoadFromFileAsync"/> or <see cref="LoadFromMemory"/>;
/// close it with <see cref="Unload"/>.
/// </summary>
/// <remarks>
/// Every member is for the main thread. A bad file never throws: it opens as null with one error line
/// in the engine log. One file path and one bundle name (compared without case) are open at a time.
/// Loading an asset twice returns the same object while that object exists. Destroying the bundle
/// object closes it as <c>Unload(false)</c> does.
/// </remarks>
public sealed partial class Bundle : EngineObject
{
    private ParsedBundle? _parsed;
    private EngineObject?[] _cache;

    private Bundle(ParsedBundle parsed, string source, string? filePath)
        : base(parsed.Name)
    {
        _parsed = parsed;
        _cache = new EngineObject?[parsed.Entries.Length];
        Source = source;
        FilePath = filePath;
        BundleName = parsed.Name;
    }

    /// <summary>The bundle's name, from its header; fixed for the life of the bundle.</summary>
    public string BundleName { get; }

    /// <summary>Where the bundle came from: the full file path, or the source name given to <see cref="LoadFromMemory"/>.</summary>
    public string Source { get; }

    /// <summary>The full path of the file this bundle was opened from, or null when it was opened from memory.</summary>
    public string? FilePath { get; }

    /// <summary>Whether the bundle has been closed (by <see cref="Unload"/> or by destroying it).</summary>
    public bool IsUnloaded => _parsed is null;

    /// <summary>Bytes of the bundle's unpacked payloads while it is open; 0 once closed.</summary>
    public override long SizeBytes => _parsed?.PayloadBytes ?? 0;

    /// <summary>The full asset names in the bundle's stored order.</summary>
    /// <returns>A cached array shared by every call: callers must not modify it. Empty once the bundle is closed.</returns>
    public string[] GetAllAssetNames() => _parsed?.Names ?? [];

    /// <summary>Closes the bundle: its name and file can be opened again, and its assets can no longer be loaded.</summary>
    /// <param name="unloadAllLoadedObjects">True to destroy every object loaded from this bundle that still exists; false to leave them to their users.</param>
    /// <remarks>Main thread. A second call does nothing. Asynchronous loads still under way complete with null.</remarks>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_parsed is null)
        {
            return;
        }

        ParsedBundle parsed = _parsed;
        _parsed = null;
        parsed.Release();
        BundleRegistry.Remove(this);
        EngineObject?[] loaded = _cache;
        _cache = [];
        if (unloadAllLoadedObjects)
        {
            foreach (EngineObject? obj in loaded)
            {
                if (obj is not null && Exists(obj))
                {
                    Destroy(obj);
                }
            }
        }

        if (!IsDestroyed)
        {
            Destroy(this);
        }
    }

    /// <summary>Closes the bundle, keeping its loaded objects, when it is destroyed while open.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Unload(false);
    }

    private static void LogOpenFailure(string reason) => EngineLog.Error($"Failed to open bundle: {reason}");

    private void LogLoadFailure(string assetName, string reason)
    {
        EngineLog.Error($"Failed to load asset \"{assetName}\" from bundle \"{BundleName}\": {reason}");
    }

    private static Bundle? Register(ParsedBundle parsed, string source, string? filePath)
    {
        if (BundleRegistry.FindByName(parsed.Name) is { } other)
        {
            LogOpenFailure($"{source}: a bundle named \"{parsed.Name}\" is already open (from {other.Source})");
            parsed.Release();
            return null;
        }

        var bundle = new Bundle(parsed, source, filePath);
        BundleRegistry.Add(bundle);
        return bundle;
    }

    private static IReadOnlyList<int> AllIndices(int count)
    {
        var indices = new int[count];
        for (int i = 0; i < count; i++)
        {
            indices[i] = i;
        }

        return indices;
    }
}
