/*
 * Checks how prefab text becomes a tree of nodes and components. PrefabTextParser.Parse receives
 * the text, a file name for its errors and a function that turns asset paths into references; here
 * that function is Resolve, so no manifest or bundle is needed. One test feeds broken texts and
 * expects file, line and reason, and the other walks a complete tree.
 */
using System.Numerics;
using Orv.ContentBuild.Prefabs;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;

namespace Orv.ContentBuild.Tests.Prefabs;

public sealed class PrefabTextParserTests
{
    /// <summary>
    /// Accepts any path and places it in share_props, so the broken cases below fail on the prefab
    /// text itself and not on a missing asset.
    /// </summary>
    private static AssetRef Resolve(string path, Orv.ContentBuild.Manifest.SourceLine line) => new("share_props", "Assets/Res/" + path);

    public static TheoryData<string, int, string> BrokenPrefabs => new()
    {
        { "object a\n  position 1", 2, "takes x y [z]" },
        { "object a\nend\nobject b\nend", 3, "exactly one root object" },
        { "position 1 2", 1, "must be inside an 'object'" },
        { "object a\n  object b\n  end", 1, "object \"a\" has no 'end'" },
        { "end", 1, "'end' without an open 'object'" },
        { "object a\n  sprite x.png/s order many\nend", 2, "the sorting order must be an integer" },
        { "object a\n  text hi size 2\nend", 2, "font size 2 is outside 4..200" },
        { "object a\n  text hi color red\nend", 2, "colour \"red\" must be #rrggbb" },
        { "object a\n  marker zone id\nend", 2, "the last key has no value" },
        { "object a\n  marker zone id x id y\nend", 2, "marker key \"id\" is given twice" },
        { "object a\n  wobble 3\nend", 2, "unknown prefab keyword 'wobble'" },
        { "object a\n  active maybe\nend", 2, "expected true or false" },
    };

    [Theory]
    [MemberData(nameof(BrokenPrefabs))]
    public void Parse_BrokenPrefab_NamesFileAndLine(string text, int line, string reason)
    {
        var e = Assert.Throws<ContentBuildException>(() => PrefabTextParser.Parse(text, "prefabs/a.prefab", Resolve));

        Assert.Equal("prefabs/a.prefab", e.SourceFile);
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Reason, System.StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_Hierarchy_BuildsNodesComponentsAndReferences()
    {
        // The raw string drops the indentation of its closing quotes, so the parser sees "object
        // zone" at the start of the line.
        PrefabDescription prefab = PrefabTextParser.Parse("""
            object zone
              marker zone id meadow title "Sunny Meadow"
              object Tree
                position 10 20
                scale 2
                sprite props/props.png/tree order 3 color #10203040
              end
              object Label
                active false
                text "Hello there" size 18 color #ffcc00
              end
            end
            """, "p", Resolve);

        PrefabNode root = prefab.Root;
        Assert.Equal("zone", root.Name);
        var marker = Assert.IsType<MarkerDescription>(Assert.Single(root.Components));
        Assert.Equal("zone", marker.Tag);
        // The first word after "marker" becomes the tag, and the rest is read as key and value
        // pairs in written order. Quotes let a value contain a space.
        Assert.Equal([new("id", "meadow"), new("title", "Sunny Meadow")], marker.Values);
        Assert.Equal(2, root.Children.Count);

        PrefabNode tree = root.Children[0];
        // Two position numbers leave z at 0, while a single scale number applies to all three
        // axes.
        Assert.Equal(new Vector3(10, 20, 0), tree.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), tree.LocalScale);
        var sprite = Assert.IsType<SpriteRendererDescription>(Assert.Single(tree.Components));
        Assert.Equal(new AssetRef("share_props", "Assets/Res/props/props.png/tree"), sprite.Sprite);
        Assert.Equal(3, sprite.SortingOrder);
        // Eight hex digits give red, green, blue and alpha; the label's six-digit colour below
        // gets alpha 255.
        Assert.Equal(new Color32(0x10, 0x20, 0x30, 0x40), sprite.Color);

        PrefabNode label = root.Children[1];
        Assert.False(label.Active);
        var text = Assert.IsType<TextRendererDescription>(Assert.Single(label.Components));
        Assert.Equal("Hello there", text.Text);
        Assert.Equal(18, text.FontSize);
        Assert.Equal(new Color32(0xff, 0xcc, 0x00, 0xff), text.Color);
    }
}
