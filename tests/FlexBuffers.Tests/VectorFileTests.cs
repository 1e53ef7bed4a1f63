/*
 * Runs the reader over the shared vector files, each a .flex file with a .json file of the same
 * name beside it. AllVectors lists them by folder and name, and both theories rebuild the paths
 * from that: one compares the full decode with the JSON, the other walks the lazy reader.
 */
using System.IO;
using System.Linq;
using System.Text.Json;
using Orv.FlexBuffers.Tests.Support;

namespace Orv.FlexBuffers.Tests;

/// <summary>Every shared vector, written by an independent implementation or by hand, against its expected JSON.</summary>
public sealed class VectorFileTests
{
    public static TheoryData<string> AllVectors()
    {
        var data = new TheoryData<string>();
        foreach (string folder in new[] { "out", "handmade" })
        {
            // GetFiles promises no order, so the ordinal sort keeps the rows stable between
            // machines.
            foreach (string file in Directory.GetFiles(Path.Combine(RepoPaths.Vectors, folder), "*.flex").Order(System.StringComparer.Ordinal))
            {
                data.Add($"{folder}/{Path.GetFileNameWithoutExtension(file)}");
            }
        }

        return data;
    }

    [Fact]
    public void Vectors_AreAllPresent()
    {
        Assert.True(Directory.Exists(RepoPaths.Vectors), $"no vectors at {RepoPaths.Vectors}");
        // The theories run only over files that are found, so a lost vector would go unnoticed
        // without these counts; adding one means raising them.
        Assert.Equal(150, Directory.GetFiles(Path.Combine(RepoPaths.Vectors, "out"), "*.flex").Length);
        Assert.Equal(8, Directory.GetFiles(Path.Combine(RepoPaths.Vectors, "handmade"), "*.flex").Length);
    }

    [Theory]
    [MemberData(nameof(AllVectors))]
    public void Decode_Vector_MatchesExpectedJsonOrRaises(string name)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(RepoPaths.Vectors, name + ".flex"));
        string expected = File.ReadAllText(Path.Combine(RepoPaths.Vectors, name + ".json"));
        using JsonDocument doc = JsonDocument.Parse(expected, FlexJson.ParseOptions);
        // The kind is tested first because TryGetProperty throws on anything but an object, and
        // many expected values may be plain arrays or scalars.
        bool isError = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("$error", out _);

        if (isError)
        {
            Assert.Throws<FlexBufferException>(() => FlexDocument.Decode(bytes));
        }
        else
        {
            FlexJson.AssertEquivalent(expected, FlexJson.ToJson(FlexDocument.Decode(bytes)));
        }
    }

    [Theory]
    [MemberData(nameof(AllVectors))]
    public void LazyWalk_AnyVector_RaisesOnlyFlexBufferException(string name)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(RepoPaths.Vectors, name + ".flex"));
        LazyWalker.WalkCatchingFlexErrors(bytes, budget: 100_000);
    }
}
