/*
 * Checks the builder and the readers against randomly generated documents. One test decodes the
 * built bytes in full and compares them with the model as JSON; the other walks the same kind of
 * bytes lazily and looks up the map keys it meets. Sampling stays on one thread.
 */
using CsCheck;
using Orv.FlexBuffers.Tests.Support;

namespace Orv.FlexBuffers.Tests;

public sealed class BuilderPropertyTests
{
    [Fact]
    public void RandomDocument_BuiltAndDecoded_EqualsModel()
    {
        DocGen.Document().Sample(doc =>
        {
            byte[] bytes = doc.Build();
            FlexJson.AssertEquivalent(doc.ToJson(), FlexJson.ToJson(FlexDocument.Decode(bytes)));
        }, iter: 1500, threads: 1);
    }

    [Fact]
    public void RandomDocument_EveryMapKey_IsFoundByLookup()
    {
        DocGen.Document().Sample(doc =>
        {
            byte[] bytes = doc.Build();
            CheckLookups(FlexBuffer.GetRoot(bytes));
        }, iter: 500, threads: 1);
    }

    /// <summary>
    /// Recurses through maps and vectors; any other value ends the descent, as it has no keys to
    /// check.
    /// </summary>
    private static void CheckLookups(FlexReference value)
    {
        if (value.TryGetMap(out FlexMap map))
        {
            for (int i = 0; i < map.Count; i++)
            {
                Assert.Equal(i, map.IndexOf(map.KeyAt(i).Span));
                Assert.True(map.TryGetValue(map.KeyStringAt(i), out FlexReference byString));
                // Comparing positions proves that the lookup reached the same stored value, which
                // equal contents would not.
                Assert.Equal(map.ValueAt(i).Position, byString.Position);
                CheckLookups(map.ValueAt(i));
            }

            Assert.False(map.TryGetValue("\u0001absent\u0001", out _));
        }
        else if (value.TryGetVector(out FlexVector vector))
        {
            for (int i = 0; i < vector.Length; i++)
            {
                CheckLookups(vector[i]);
            }
        }
    }
}
