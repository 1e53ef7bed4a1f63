/*
 * Pins down what BundleWriter refuses and at which moment. Faults that can be judged on the spot,
 * such as a bad name, a repeated entry or broken mesh data, throw ArgumentException from the
 * constructor or the Add method. References between entries are checked in ToBytes, which throws
 * InvalidOperationException. No bundle is opened here; the cases that succeed look only at the
 * size and header of the bytes.
 */
using System;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;
using Orv.Tests.Shared;

namespace Orv.Engine.Tests.Bundles;

public sealed class BundleWriterTests
{
    [Theory]
    [InlineData("")]
    [InlineData("a:b")]
    [InlineData("ends/")]
    [InlineData("tab\there")]
    public void Constructor_InvalidBundleName_ThrowsArgumentException(string name)
    {
        // Assert.Throws wants exactly this type, so a derived one such as ArgumentNullException
        // would fail the test.
        Assert.Throws<ArgumentException>(() => new BundleWriter(name));
    }

    [Fact]
    public void AddText_NameUsedTwice_ThrowsArgumentException()
    {
        var writer = new BundleWriter("b").AddText("Assets/Res/a.txt", "x");
        var e = Assert.Throws<ArgumentException>(() => writer.AddText("Assets/Res/a.txt", "y"));
        Assert.Contains("Assets/Res/a.txt", e.Message);
    }

    [Fact]
    public void AddTexture_NotPng_ThrowsArgumentException()
    {
        var writer = new BundleWriter("b");
        Assert.Throws<ArgumentException>(() => writer.AddTexture("Assets/Res/a.png", [1, 2, 3, 4]));
    }

    [Fact]
    public void ToBytes_SpriteRectOutsideTexture_ThrowsInvalidOperation()
    {
        // The rectangle runs in x from 2 to 2 + 3 = 5, past the width of 4, while in y it ends at
        // 3 and fits. One axis out of range is enough.
        var writer = new BundleWriter("b")
            .AddTexture("Assets/Res/t.png", TestPng.Gradient(4, 4))
            .AddSprite("Assets/Res/t.png/s", "Assets/Res/t.png", new RectInt(2, 2, 3, 1), new Vector2(0.5f, 0.5f));
        var e = Assert.Throws<InvalidOperationException>(() => writer.ToBytes());
        Assert.Contains("4x4", e.Message);
    }

    [Fact]
    public void ToBytes_SpriteWithoutItsTexture_ThrowsInvalidOperation()
    {
        var writer = new BundleWriter("b")
            .AddSprite("Assets/Res/t.png/s", "Assets/Res/t.png", new RectInt(0, 0, 1, 1), Vector2.Zero);
        Assert.Throws<InvalidOperationException>(() => writer.ToBytes());
    }

    [Fact]
    public void ToBytes_PrefabSameBundleReferenceOfWrongKind_ThrowsInvalidOperation()
    {
        // The entry named here exists but is a text, so finding the name isn't enough; its kind
        // must fit a sprite reference too.
        var prefab = new PrefabDescription(new PrefabNode("root").With(new SpriteRendererDescription { Sprite = "Assets/Res/a.txt" }));
        var writer = new BundleWriter("b").AddText("Assets/Res/a.txt", "x").AddPrefab("Assets/Res/p.prefab", prefab);
        Assert.Throws<InvalidOperationException>(() => writer.ToBytes());
    }

    [Fact]
    public void ToBytes_PrefabReferenceToOtherBundle_IsNotChecked()
    {
        // The part before the colon names another bundle, whose entries this writer doesn't hold,
        // so ToBytes must succeed.
        var prefab = new PrefabDescription(new PrefabNode("root").With(new SpriteRendererDescription { Sprite = "shared:Assets/Res/x.png/y" }));
        byte[] bytes = new BundleWriter("b").AddPrefab("Assets/Res/p.prefab", prefab).ToBytes();
        Assert.True(bytes.Length > BundleFormat.HeaderSize);
    }

    /// <summary>
    /// With three vertices the valid indices are 0 to 2. The cases are an incomplete triangle, an
    /// index one past the last vertex and a negative one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, 1, -1 })]
    public void AddMesh_BadIndices_ThrowsArgumentException(int[] indices)
    {
        var writer = new BundleWriter("b");
        Assert.Throws<ArgumentException>(() => writer.AddMesh("Assets/Res/m.mesh", [Vector3.Zero, Vector3.One, Vector3.UnitX], indices, null));
    }

    [Fact]
    public void AddMesh_UvCountDiffersFromVertexCount_ThrowsArgumentException()
    {
        var writer = new BundleWriter("b");
        // The indices are valid, so only the one uv for three vertices can cause the exception.
        Assert.Throws<ArgumentException>(() => writer.AddMesh("Assets/Res/m.mesh", [Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 2], [Vector2.Zero]));
    }

    [Fact]
    public void AddPrefab_MarkerRepeatsKey_ThrowsArgumentException()
    {
        var marker = new MarkerDescription { Tag = "zone" };
        // The description itself accepts the repeated key; it is AddPrefab that must notice it.
        marker.Values.Add(new("k", "1"));
        marker.Values.Add(new("k", "2"));
        var writer = new BundleWriter("b");
        Assert.Throws<ArgumentException>(() => writer.AddPrefab("Assets/Res/p.prefab", new PrefabDescription(new PrefabNode("r").With(marker))));
    }

    [Fact]
    public void AddPrefab_DeeperThanLimit_ThrowsArgumentException()
    {
        var root = new PrefabNode("n0");
        PrefabNode node = root;
        // Hangs each new node under the last, which with the root makes a chain of MaxPrefabDepth
        // + 1 nodes.
        for (int i = 1; i <= BundleFormat.MaxPrefabDepth; i++)
        {
            var child = new PrefabNode("n" + i);
            node.WithChild(child);
            node = child;
        }

        Assert.Throws<ArgumentException>(() => new BundleWriter("b").AddPrefab("Assets/Res/p.prefab", new PrefabDescription(root)));
    }

    [Fact]
    public void ToBytes_Compressed_IsSmallerForCompressibleText()
    {
        var writer = new BundleWriter("b").AddText("Assets/Res/a.txt", new string('a', 4000));
        // The uncompressed file holds over 4,000 bytes, so the bound is a little above 1,000,
        // which leaves room for header and table beside the packed text.
        Assert.True(writer.ToBytes(compress: true).Length < writer.ToBytes(compress: false).Length / 4);
    }

    [Fact]
    public void ToBytes_Header_StartsWithMagicAndCurrentVersion()
    {
        byte[] bytes = new BundleWriter("b").AddText("Assets/Res/a.txt", "x").ToBytes();
        Assert.True(bytes.AsSpan(0, 4).SequenceEqual(BundleFormat.Magic));
        Assert.Equal(BundleFormat.CurrentVersion, BitConverter.ToUInt16(bytes, 4));
        // The field at offset 8 holds the length of the whole file, header included.
        Assert.Equal((uint)bytes.Length, BitConverter.ToUInt32(bytes, 8));
    }
}
