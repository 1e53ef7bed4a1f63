/*
 * Checks that reading a catalogue with read-ahead threads gives the same tables and the same error
 * as reading it without them. One generator builds random catalogues, and a second damages their
 * bytes with flipped bits, cuts and overwritten bytes. Each test hands the same bytes to Outcome
 * twice, with 0 and with 3 threads. Outcome writes the reader's tables and its error as text, so
 * one string comparison covers them together.
 */
using System;
using System.Collections.Generic;
using System.Text;
using CsCheck;
using OrvAsset.Tests.Fixtures;

namespace OrvAsset.Tests.bundle_manager.catalogue;

public sealed class AssetBundleDataReaderReadAheadTests
{
    // Short runs, so that even small catalogues are split among the threads.
    private const int RunLength = 8;

    /// <summary>
    /// The drawn seed drives the Random inside, so the same four drawn values rebuild the same
    /// bytes and a failing sample can be repeated.
    /// </summary>
    private static readonly Gen<byte[]> s_catalogue = Gen.Select(Gen.Int[0, 120], Gen.Int[0, 240], Gen.Int[0, 6], Gen.Int).Select((bundles, assets, patches, seed) =>
    {
        var random = new Random(seed);
        var builder = new CatalogueBuilder { DependsAs = (DependsLayout)random.Next(3) };
        for (int i = 0; i < bundles; i++)
        {
            // Few names and ids, so that replacements in place and id collisions occur.
            builder.Bundle(random.Next(4) == 0 ? null : random.Next(-3, 60), $"b{random.Next(80)}", md5: random.Next(5) == 0 ? null : $"{random.Next():x8}",
                size: random.NextInt64(1L << 40), ver: random.Next(9), sort: random.Next(3) == 0 ? null : $"s{random.Next(3)}", deps: [random.Next(60), random.Next(60)]);
        }

        for (int i = 0; i < assets; i++)
        {
            builder.Asset($"Assets/a{random.Next(150)}.prefab", random.Next(60), random.Next(3));
        }

        for (int i = 0; i < patches; i++)
        {
            builder.Patch($"p{random.Next(4)}.zip", md5: $"{i}", size: i);
        }

        return builder.Build();
    });

    private static readonly Gen<byte[]> s_damaged = Gen.Select(s_catalogue, Gen.Select(Gen.Int[0, 2], Gen.Double[0, 1], Gen.Int[0, 7], Gen.Byte).Array[1, 3])
        .Select((bytes, damages) =>
        {
            // Damages apply one after another, so a later position is scaled to the length that an
            // earlier cut has left.
            foreach ((int kind, double where, int bit, byte value) in damages)
            {
                // A cut at position 0 leaves no byte to damage.
                if (bytes.Length == 0)
                {
                    break;
                }

                // Held to the last index, since a fraction of 1 would point one past it: with 200
                // bytes, 0.5 gives 100 and 1 gives 199.
                int at = Math.Min(bytes.Length - 1, (int)(where * bytes.Length));
                bytes = kind switch
                {
                    0 => Flip(bytes, at, bit),
                    1 => bytes.AsSpan(0, at).ToArray(),
                    _ => Set(bytes, at, value),
                };
            }

            return bytes;
        });

    [Fact]
    public void Init_ValidCatalogue_ReadAheadFillsTheTablesAsOneThreadDoes()
    {
        s_catalogue.Sample(bytes => Assert.Equal(Outcome(bytes, threads: 0), Outcome(bytes, threads: 3)), iter: 300, threads: 1);
    }

    [Fact]
    public void Init_DamagedCatalogue_ReadAheadKeepsTheEntriesAndRaisesTheErrorOfOneThread()
    {
        // Damage may leave a catalogue that still reads whole, so the test asks only for equal
        // outcomes, not for an error.
        s_damaged.Sample(bytes => Assert.Equal(Outcome(bytes, threads: 0), Outcome(bytes, threads: 3)), iter: 1500, threads: 1);
    }

    // The tables in their order, every field of every record, and the error, as text to compare.
    private static string Outcome(byte[] bytes, int threads)
    {
        var reader = new AssetBundleDataReader { ReadThreads = threads, RunLength = RunLength };
        var text = new StringBuilder();
        // Only a CatalogueException becomes text; another exception type leaves the method and
        // fails the sample.
        try
        {
            reader.Init(bytes);
            text.Append("read whole\n");
        }
        catch (CatalogueException e)
        {
            text.Append($"{e.List}[{e.Index}] at {e.Position}: {e.Message} ({e.InnerException?.GetType().Name}: {e.InnerException?.Message})\n");
        }

        // The tables are written after a failure too, so the entries read before the error are
        // compared as well.
        foreach (KeyValuePair<string, AssetBundleData> entry in reader.GetResDic())
        {
            text.Append($"bundle {entry.Key}: {Record(entry.Value)}\n");
        }

        // The generator draws bundle ids from -3 to 59; the wider range also shows entries whose
        // id the damage has raised, up to 299.
        for (int id = -3; id < 300; id++)
        {
            if (reader.GetAssetBundleDataByBundleId(id, null) is { } data)
            {
                text.Append($"id {id}: {Record(data)}\n");
            }
        }

        foreach (KeyValuePair<string, AssetBundleData> entry in reader.GetPatchDic())
        {
            text.Append($"patch {entry.Key}: {Record(entry.Value)}\n");
        }

        for (int i = 0; i < 150; i++)
        {
            AssetData asset = reader.GetAssetData($"Assets/a{i}.prefab");
            text.Append($"asset {i}: {asset.id} {asset.changeType}\n");
        }

        for (int id = -3; id < 60; id++)
        {
            text.Append($"first path of {id}: {reader.GetAssetPathById(id)}\n");
        }

        return text.ToString();
    }

    /// <summary>
    /// Dependencies are compared by type, length and position, not element by element.
    /// </summary>
    private static string Record(AssetBundleData d) =>
        $"{d.name} {d.id} {d.md5} {d.size} {d.ver} {d.sortStr} deps {d.dependencies.Type}[{d.dependencies.Length}] at {d.dependencies.Position}";

    /// <summary>
    /// Changes a copy, so the array passed in keeps its bytes. Bit 3 of a byte 0x01 gives 0x09.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at, int bit)
    {
        byte[] copy = (byte[])bytes.Clone();
        copy[at] ^= (byte)(1 << bit);
        return copy;
    }

    private static byte[] Set(byte[] bytes, int at, byte value)
    {
        byte[] copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }
}
