/*
 * Parses the catalogue in one forward pass and answers asset lookups from the result. Init picks a
 * list by its property name, ReadList walks the entries, and one method per kind of entry fills
 * the tables. They all advance a single reader, passed by ref because it is a struct and a copy
 * would leave the caller's position behind. A lookup goes from asset key to bundle id to bundle
 * record; it finds nothing until Init has run and needs AssetsSystem.settings to be set.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;

namespace OrvAsset.Benchmarks;

/// <summary>The JSON route for comparison: the same four ordered tables filled from the catalogue written as JSON,
/// read with <see cref="Utf8JsonReader"/>. JSON has no in-place vectors, so each bundle's dependency ids are copied
/// into an array that the route keeps.</summary>
public sealed class CatalogueJsonTables
{
    private readonly OrderedDictionary<string, AssetBundleData> _bundles = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, AssetData> _assets = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, AssetBundleData> _patches = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled from bundleList entries only, so a lookup can never return a patch record.
    /// </summary>
    private readonly OrderedDictionary<int, AssetBundleData> _ids = new();
    /// <summary>
    /// Gets one array per bundleList entry in reading order, even when a repeated name replaces an
    /// earlier record in the name table.
    /// </summary>
    private readonly List<int[]> _dependencies = new();

    public int BundleCount => _bundles.Count;

    public int AssetCount => _assets.Count;

    /// <summary>
    /// Adds to whatever the tables already hold without clearing them, so a clean measurement needs
    /// a new instance. The lists may come in any order, since ids are resolved only at lookup.
    /// </summary>
    public void Init(byte[] json)
    {
        var reader = new Utf8JsonReader(json);
        Expect(ref reader, JsonTokenType.StartObject);
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("bundleList"u8))
            {
                ReadList(ref reader, 0);
            }
            else if (reader.ValueTextEquals("assetList"u8))
            {
                ReadList(ref reader, 1);
            }
            else if (reader.ValueTextEquals("patches"u8))
            {
                ReadList(ref reader, 2);
            }
            else
            {
                // Read moves from the unknown property's name to its value; Skip then passes over
                // a whole object or array and does nothing for a simple value.
                reader.Read();
                reader.Skip();
            }
        }
    }

    // The same lookup the catalogue reader makes, remap included, on these tables.
    public AssetBundleData? GetAssetBundleData(string addressKey)
    {
        // The tests run in order and the first fragment found anywhere in the path decides,
        // replacing the whole key with a configured name. A path that contains none of them is
        // looked up unchanged.
        OrvAssetSettings settings = AssetsSystem.settings!;
        string key = addressKey.Contains(settings.configScenePath, StringComparison.Ordinal) ? settings.configSceneName
            : addressKey.Contains(settings.configStoryPath, StringComparison.Ordinal) ? settings.configStoryName
            : addressKey.Contains(settings.configDistributePath, StringComparison.Ordinal) ? settings.configDistributeName
            : addressKey;
        // Null covers both misses: an unknown key, and an asset whose bundle id has no record.
        return _assets.TryGetValue(key, out AssetData data) && _ids.TryGetValue(data.id, out AssetBundleData? record) ? record : null;
    }

    /// <summary>
    /// Turns the end of input into an exception, so callers can act on the returned token type
    /// without a separate check.
    /// </summary>
    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonException("unexpected end of the catalogue");
        }

        return reader.TokenType;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (Next(ref reader) != type)
        {
            throw new JsonException($"expected {type}, found {reader.TokenType}");
        }
    }

    /// <summary>
    /// The list number selects the entry parser: 0 for bundles, 1 for assets, anything else for
    /// patches. Each parser consumes its entry through the closing brace, so the next token is
    /// either another entry's opening brace or the end of the array.
    /// </summary>
    private void ReadList(ref Utf8JsonReader reader, int list)
    {
        Expect(ref reader, JsonTokenType.StartArray);
        int index = 0;
        while (Next(ref reader) == JsonTokenType.StartObject)
        {
            switch (list)
            {
                case 0:
                    ReadBundle(ref reader, index);
                    break;
                case 1:
                    ReadAsset(ref reader);
                    break;
                default:
                    ReadPatch(ref reader);
                    break;
            }

            index++;
        }
    }

    /// <summary>
    /// The index is the entry's zero-based position in bundleList and serves as a fallback id.
    /// </summary>
    private void ReadBundle(ref Utf8JsonReader reader, int index)
    {
        var data = new AssetBundleData();
        int[] deps = Array.Empty<int>();
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            // On true the reader already stands on the field's value, so the loop can go straight
            // to the next property. On false it still stands on the name, which the tests below
            // compare again.
            if (TryReadFileField(ref reader, data))
            {
                continue;
            }

            if (reader.ValueTextEquals("id"u8))
            {
                reader.Read();
                int id = reader.GetInt32();
                // An id written as 0 means the position counts: the entry at index 3 with id 0 is
                // stored under 3. This applies only when the property is present.
                data.id = id != 0 ? id : index;
            }
            else if (reader.ValueTextEquals("ver"u8))
            {
                reader.Read();
                data.ver = reader.GetInt32();
            }
            else if (reader.ValueTextEquals("sort"u8))
            {
                reader.Read();
                data.sortStr = reader.GetString();
            }
            else if (reader.ValueTextEquals("depends"u8))
            {
                deps = ReadInts(ref reader);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        // The indexer overwrites, so for a repeated name or id the last entry wins.
        _bundles[data.name] = data;
        _ids[data.id] = data;
        _dependencies.Add(deps);
    }

    /// <summary>
    /// Collects up to 16 values on the stack, so a short list allocates only its final array and an
    /// empty one shares Array.Empty.
    /// </summary>
    private static int[] ReadInts(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartArray);
        Span<int> buffer = stackalloc int[16];
        int count = 0;
        List<int>? overflow = null;
        while (Next(ref reader) == JsonTokenType.Number)
        {
            int value = reader.GetInt32();
            if (count < buffer.Length)
            {
                buffer[count] = value;
            }
            else
            {
                // Runs first at the 17th value, when the buffer is full: the list starts with the
                // 16 buffered values and takes every later one. With 17 ids the result comes from
                // the list; with exactly 16 it is still cut from the buffer.
                overflow ??= new List<int>(buffer.ToArray());
                overflow.Add(value);
            }

            count++;
        }

        return overflow?.ToArray() ?? (count == 0 ? Array.Empty<int>() : buffer.Slice(0, count).ToArray());
    }

    /// <summary>
    /// A missing bundleId or changeType stays 0, but a missing or null key throws, since the entry
    /// could not be stored.
    /// </summary>
    private void ReadAsset(ref Utf8JsonReader reader)
    {
        string? key = null;
        int id = 0;
        int change = 0;
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("bundleId"u8))
            {
                reader.Read();
                id = reader.GetInt32();
            }
            else if (reader.ValueTextEquals("key"u8))
            {
                reader.Read();
                key = reader.GetString();
            }
            else if (reader.ValueTextEquals("changeType"u8))
            {
                reader.Read();
                change = reader.GetInt32();
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        _assets[key ?? throw new JsonException("asset without key")] = new AssetData(id, change);
    }

    /// <summary>
    /// Keeps only the name, md5 and size, and skips every other property.
    /// </summary>
    private void ReadPatch(ref Utf8JsonReader reader)
    {
        var data = new AssetBundleData();
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (!TryReadFileField(ref reader, data))
            {
                reader.Read();
                reader.Skip();
            }
        }

        _patches[data.name] = data;
    }

    // The fields a patch entry shares with a bundle entry: false, with the reader left on the property name, for any
    // other property.
    private static bool TryReadFileField(ref Utf8JsonReader reader, AssetBundleData data)
    {
        if (reader.ValueTextEquals("name"u8))
        {
            reader.Read();
            data.name = reader.GetString()!;
        }
        else if (reader.ValueTextEquals("md5"u8))
        {
            reader.Read();
            data.md5 = reader.GetString();
        }
        else if (reader.ValueTextEquals("size"u8))
        {
            reader.Read();
            data.size = reader.GetInt64();
        }
        else
        {
            return false;
        }

        return true;
    }
}
