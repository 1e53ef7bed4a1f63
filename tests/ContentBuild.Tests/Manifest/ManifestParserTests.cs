/*
 * Feeds short manifest texts to the parser and single lines to its tokenizer, then checks the
 * resulting assets and tokens or the error. Broken manifests share one theory: each row holds a
 * text, the line to be blamed and a fragment of the reason. The remaining tests cover sprite
 * grids, the splitting of a line into tokens, and the folder name derived from a bundle name.
 */
using Orv.ContentBuild.Manifest;
using Orv.ContentFormats.Layout;

namespace Orv.ContentBuild.Tests.Manifest;

public sealed class ManifestParserTests
{
    public static TheoryData<string, int, string> BrokenManifests => new()
    {
        { "bundle share_ab\n  texture a.png art/a.png\nfrobnicate x", 3, "unknown keyword 'frobnicate'" },
        { "texture a.png art/a.png", 1, "must follow a 'bundle' line" },
        { "bundle Share_A\n  texture a.png art/a.png", 1, "may hold only a-z, 0-9 and '_'" },
        { "bundle share_ab\n", 1, "has no assets" },
        { "bundle share_xy\n  texture a.png a.png\nbundle share_xy\n  texture b.png b.png", 3, "already declared on line 1" },
        { "bundle ab\n  texture a.png art/a.png\nbundle cd\n  texture a.png art/b.png", 4, "asset path \"a.png\" is already declared on line 2" },
        { "bundle ab\n  texture ../a.png art/a.png", 2, "\"..\" segment" },
        { "bundle ab\n  texture a.png ../../etc/passwd", 2, "\"..\" segment" },
        { "bundle ab\n  texture Assets/Res/a.png art/a.png", 2, "must not start with \"Assets/\"" },
        { "bundle ab\n  sprite a.png tile 0 0 8 8", 2, "is not a texture declared earlier" },
        { "bundle ab\n  texture a.png a.png\n  sprite a.png tile 0 0 0 8", 3, "positive size" },
        { "bundle ab\n  texture a.png a.png\n  sprite a.png tile x 0 8 8", 3, "x must be an integer, found \"x\"" },
        { "bundle ab\n  text t.txt texts/{lang}/t.txt", 2, "needs a 'languages' line" },
        { "languages en EN", 1, "must be 2 to 8 lower-case" },
        { "bundle ab server extra\n", 1, "takes a name and optionally" },
        { "bundle ab cloud\n", 1, "unknown bundle option \"cloud\"" },
        { "bundle s\n  texture a.png a.png", 1, "at least two characters" },
        { "bundle share_a\n  texture a.png a.png", 1, "at least two characters" },
        { "bundle ab\n  prefab p.prefab p.prefab static", 2, "prefab <asset path> <prefab file> [mesh]" },
        { "catalogue sub/cat.flex", 1, "one plain file name" },
        { "bundle ab\n  text t.txt \"texts/t.txt", 2, "has no closing" },
    };

    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void Parse_BrokenManifest_NamesFileAndLine(string text, int line, string reason)
    {
        var e = Assert.Throws<ContentBuildException>(() => ManifestParser.Parse(text, "content/manifest.txt"));

        Assert.Equal("content/manifest.txt", e.SourceFile);
        Assert.Equal(line, e.Line);
        // Only a fragment is compared, so the rest of the wording may change without breaking a
        // row.
        Assert.Contains(reason, e.Reason, System.StringComparison.Ordinal);
        Assert.StartsWith($"content/manifest.txt({line}): ", e.Message, System.StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_SpriteGrid_SkipsDashCells()
    {
        ContentManifest m = ManifestParser.Parse("bundle ab\n  texture t.png t.png\n  sprites t.png grid 8 8 a - c", "m.txt");

        // The texture is an asset of the same bundle, so it has to be filtered out before the
        // sprites are compared.
        AssetSpec[] sprites = m.Bundles[0].Assets.FindAll(a => a.Kind == AssetKind.Sprite).ToArray();
        Assert.Equal(["t.png/a", "t.png/c"], System.Array.ConvertAll(sprites, s => s.AssetPath));
        // A dash yields no sprite but still uses up its cell: in "a - c" the names a and c get
        // indexes 0 and 2. Renumbering them 0 and 1 would make c show the picture of the skipped
        // cell.
        Assert.Equal([0, 2], System.Array.ConvertAll(sprites, s => s.GridIndex));
    }

    /// <summary>
    /// In these rows a '#' followed by a space starts a comment, unless it stands inside quotes.
    /// The '#' of #ffcc00 stays part of its token, so colours need no quotes. A line that is all
    /// comment gives no tokens, and \" inside quotes gives a plain quote.
    /// </summary>
    [Theory]
    [InlineData("bundle ab # the bundle", new[] { "bundle", "ab" })]
    [InlineData("# whole line", new string[0])]
    [InlineData("text \"a # b\" color #ffcc00", new[] { "text", "a # b", "color", "#ffcc00" })]
    [InlineData("  text \"say \\\"hi\\\"\"", new[] { "text", "say \"hi\"" })]
    public void Tokenize_CommentsQuotesAndColours_SplitAsWritten(string line, string[] expected)
    {
        Assert.Equal(expected, LineTokenizer.Tokenize(line, "f", 1, out _).ToArray());
    }

    /// <summary>
    /// The prefix is "share_" with its underscore: share_ab12 gives "ab", but shareab12 is an
    /// ordinary name and gives "sh".
    /// </summary>
    [Theory]
    [InlineData("share_ab12", "ab")]
    [InlineData("ab12", "ab")]
    [InlineData("shareab12", "sh")]
    [InlineData("share_ab", "ab")]
    public void BundleDir_TakesTwoCharactersAfterSharePrefix(string name, string dir)
    {
        Assert.Equal(dir, LayoutNames.BundleDir(name));
    }
}
