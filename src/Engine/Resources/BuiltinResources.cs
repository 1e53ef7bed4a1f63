using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Orv.Engine.Files;
using Orv.Engine.Logging;
using Orv.Engine.Objects;

namespace Orv.Engine.Resources;

/// <summary>
/// Settings records built into the application, loaded by name: from a registered JSON text, else from the file
/// <c>&lt;name&gt;.json</c> in <see cref="RootDirectory"/>. The JSON object's members are set into the record's
/// public fields (and settable public properties); members the record lacks are ignored, fields the JSON lacks
/// keep their code defaults.
/// </summary>
/// <remarks>
/// Main thread only. A loaded record is kept and handed out again by later loads of the same name and type until
/// <see cref="UnloadAsset"/> releases it.
/// </remarks>
public static class BuiltinResources
{
    private static readonly Dictionary<string, string> s_registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SettingsRecord> s_loaded = new(StringComparer.Ordinal);

    /// <summary>The folder of the built-in JSON files, or null when there is none.</summary>
    public static string? RootDirectory { get; set; }

    /// <summary>Registers (or replaces) the JSON text of a record, taking precedence over a file of that name.</summary>
    /// <param name="name">The record's name.</param>
    /// <param name="json">A JSON object.</param>
    /// <remarks>A record already loaded under that name is dropped, so the next load reads the new text.</remarks>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> or <paramref name="json"/> is null.</exception>
    public static void Register(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        s_registered[name] = json;
        s_loaded.Remove(name);
    }

    /// <summary>Removes a registered text; a file of that name is used again.</summary>
    /// <param name="name">The record's name.</param>
    /// <returns>True when a text was registered.</returns>
    public static bool Unregister(string name)
    {
        s_loaded.Remove(name);
        return s_registered.Remove(name);
    }

    /// <summary>Forgets every registered text and every loaded record, and clears <see cref="RootDirectory"/>.</summary>
    public static void Reset()
    {
        s_registered.Clear();
        s_loaded.Clear();
        RootDirectory = null;
    }

    /// <summary>Loads the record of this name as a <typeparamref name="T"/>.</summary>
    /// <typeparam name="T">The record type.</typeparam>
    /// <param name="name">The record's name: a relative name inside the resource folder, without ".json".</param>
    /// <returns>
    /// The record; none when no text of that name is registered and no file exists (no log line), or when its JSON
    /// is malformed or does not fit the record (one error line naming the record).
    /// </returns>
    /// <exception cref="ArgumentException"><paramref name="name"/> is empty, rooted or leaves the resource folder.</exception>
    public static T? Load<T>(string name)
        where T : SettingsRecord, new()
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_loaded.TryGetValue(name, out var cached) && cached is T typed && EngineObject.Exists(cached))
        {
            return typed;
        }

        string? json = ReadText(name);
        if (json is null)
        {
            return null;
        }

        var record = new T { Name = name };
        try
        {
            SettingsRecordReader.Populate(record, json);
        }
        catch (JsonException e)
        {
            EngineLog.Error($"settings record \"{name}\" could not be read as {typeof(T).Name}: {e.Message}");
            return null;
        }

        s_loaded[name] = record;
        return record;
    }

    /// <summary>
    /// Releases a loaded record: the next load of its name reads it afresh. The record itself stays readable for
    /// whoever still holds it.
    /// </summary>
    /// <param name="record">The record; null, or one not loaded here, does nothing.</param>
    public static void UnloadAsset(EngineObject? record)
    {
        if (record is SettingsRecord settings && s_loaded.TryGetValue(settings.Name, out var held) && ReferenceEquals(held, settings))
        {
            s_loaded.Remove(settings.Name);
        }
    }

    private static string? ReadText(string name)
    {
        if (s_registered.TryGetValue(name, out var registered))
        {
            return registered;
        }

        var root = RootDirectory;
        if (string.IsNullOrEmpty(root))
        {
            PackagePaths.Validate(name + ".json", nameof(name));
            return null;
        }

        string path = PackagePaths.Resolve(root, name + ".json", nameof(name));
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException e)
        {
            EngineLog.Error($"settings record \"{name}\" could not be read from {path}: {e.Message}");
            return null;
        }
    }
}
