/*
 * Generates random bundle, asset and patch tables from a seed and serialises them into two byte
 * arrays, kept beside the list of asset paths. Create makes all the random draws first and then
 * hands the same arrays to WriteFlex and WriteJson, which draw nothing themselves, so the two
 * documents agree entry by entry. A bundle's id is its array index plus one, and dependency lists
 * and asset owners refer to those ids. A field changed in one writer needs the same change in the
 * other.
 */
using System;
using System.IO;
using System.Text.Json;

namespace OrvAsset.Benchmarks;

/// <summary>A seeded synthetic catalogue written twice: as the FlexBuffers document the package reads and as the
/// equivalent JSON, so both routes fill the same tables from the same content.</summary>
public sealed class SyntheticCatalogue
{
    private const string Letters = "abcdefghijklmnopqrstuvwxyz0123456789_";

    private SyntheticCatalogue(byte[] flex, byte[] json, string[] assetPaths)
    {
        Flex = flex;
        Json = json;
        AssetPaths = assetPaths;
    }

    public byte[] Flex { get; }

    public byte[] Json { get; }

    public string[] AssetPaths { get; }

    // withJson: the scaling runs read only the FlexBuffers document, so they skip the JSON form.
    public static SyntheticCatalogue Create(int bundles, int assets, int patches, int seed = 42, bool withJson = true)
    {
        // The order and number of draws shape the content: an added or moved call on this
        // generator changes the values drawn after it, even with the same seed.
        var random = new Random(seed);
        var names = new string[bundles];
        var md5s = new string[bundles];
        var deps = new int[bundles][];
        var sizes = new long[bundles];
        var vers = new int[bundles];
        for (int i = 0; i < bundles; i++)
        {
            // 20 to 40 characters: a two-letter directory, a random stem and a unique suffix.
            int length = random.Next(20, 41);
            string suffix = $"_{i}.ab";
            // The 3 stands for the two directory letters and the slash. With length 20 and i = 7,
            // the suffix "_7.ab" takes 5 and leaves a stem of 12. Even a ten-digit index, with its
            // 14-character suffix, leaves 3, so the size cannot go negative.
            char[] stem = new char[length - suffix.Length - 3];
            for (int c = 0; c < stem.Length; c++)
            {
                stem[c] = Letters[random.Next(Letters.Length)];
            }

            names[i] = $"{(char)('a' + random.Next(26))}{(char)('a' + random.Next(26))}/{new string(stem)}{suffix}";
            // Sixteen random bytes written as 32 hex digits give the shape of an md5; no content
            // is hashed.
            md5s[i] = Convert.ToHexStringLower(BitConverter.GetBytes(random.NextInt64())) + Convert.ToHexStringLower(BitConverter.GetBytes(random.NextInt64()));
            deps[i] = new int[random.Next(0, 7)];
            for (int d = 0; d < deps[i].Length; d++)
            {
                // The upper bound is exclusive, so ids run from 1 to bundles. A list may repeat an
                // id or name its own bundle.
                deps[i][d] = random.Next(1, bundles + 1);
            }

            sizes[i] = random.NextInt64(1000, 50_000_000);
            vers[i] = random.Next(1, 500);
        }

        var paths = new string[assets];
        var owners = new int[assets];
        var changes = new int[assets];
        for (int i = 0; i < assets; i++)
        {
            // The folder letters come from bundle i % bundles (with 3 bundles, asset 4 uses
            // names[1]), while the owner is drawn separately, so a folder does not tell the owner.
            // The index i keeps paths unique when the random part repeats. Zero bundles with any
            // assets would divide by zero here.
            paths[i] = $"Assets/Res/{names[i % bundles].AsSpan(0, 2)}/item_{i}_{random.Next(1000):D3}.prefab";
            owners[i] = random.Next(1, bundles + 1);
            changes[i] = random.Next(3);
        }

        byte[] flex = WriteFlex(names, md5s, deps, sizes, vers, paths, owners, changes, patches);
        // Runs after the last draw, so skipping the JSON leaves the FlexBuffers content unchanged;
        // Json is then empty, not null.
        byte[] json = withJson ? WriteJson(names, md5s, deps, sizes, vers, paths, owners, changes, patches) : Array.Empty<byte>();
        return new SyntheticCatalogue(flex, json, paths);
    }

    private static byte[] WriteFlex(string[] names, string[] md5s, int[][] deps, long[] sizes, int[] vers, string[] paths, int[] owners, int[] changes, int patches)
    {
        var writer = new AssetBundleDataWriter();
        for (int i = 0; i < names.Length; i++)
        {
            writer.AddBundle(i + 1, names[i], md5s[i], sizes[i], vers[i], "s" + (i % 50), deps[i]);
        }

        for (int i = 0; i < paths.Length; i++)
        {
            writer.AddAsset(paths[i], owners[i], changes[i]);
        }

        for (int i = 0; i < patches; i++)
        {
            // Patches borrow the md5 and size of the bundle at the same index, so patches must not
            // exceed the bundle count or the arrays are overrun.
            writer.AddPatch($"patch_{i:D3}.zip", md5s[i], sizes[i]);
        }

        return writer.ToBytes();
    }

    private static byte[] WriteJson(string[] names, string[] md5s, int[][] deps, long[] sizes, int[] vers, string[] paths, int[] owners, int[] changes, int patches)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffered output; calling ToArray
        // before that could return a truncated document.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundleList");
            for (int i = 0; i < names.Length; i++)
            {
                w.WriteStartObject();
                w.WriteNumber("id", i + 1);
                w.WriteString("name", names[i]);
                w.WriteString("md5", md5s[i]);
                w.WriteNumber("size", sizes[i]);
                w.WriteNumber("ver", vers[i]);
                w.WriteString("sort", "s" + (i % 50));
                w.WriteStartArray("depends");
                foreach (int d in deps[i])
                {
                    w.WriteNumberValue(d);
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("assetList");
            for (int i = 0; i < paths.Length; i++)
            {
                w.WriteStartObject();
                w.WriteNumber("bundleId", owners[i]);
                w.WriteString("key", paths[i]);
                w.WriteNumber("changeType", changes[i]);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("patches");
            for (int i = 0; i < patches; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", $"patch_{i:D3}.zip");
                w.WriteString("md5", md5s[i]);
                w.WriteNumber("size", sizes[i]);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return stream.ToArray();
    }
}
