/*
 * Writes real files for the builder to read, since the build takes a folder and not objects in
 * memory. File and Png return the same instance, so a test can chain them and later overwrite
 * single files to stage a change or an error. Sample makes the content that most build tests start
 * from, and SampleBundles lists its bundle names for their checks.
 */
using System.Collections.Generic;
using System.IO;
using System.Text;
using Orv.ContentBuild.Art;

namespace Orv.ContentBuild.Tests.Support;

/// <summary>Writes a small content folder for a test: a manifest, prefabs, texts and generated PNGs.</summary>
internal sealed class ContentFolder
{
    private readonly string _root;

    public ContentFolder(string root)
    {
        _root = root;
        Directory.CreateDirectory(root);
    }

    public string Root => _root;

    /// <summary>
    /// Replaces the file if it exists, which is how tests edit a manifest or text between builds.
    /// No byte order mark is written, so ASCII text takes one byte per character and expected sizes
    /// and digests can be worked out from the string.
    /// </summary>
    public ContentFolder File(string relative, string text)
    {
        string path = Path.Combine(_root, relative);
        // Writing fails if the parent folder is missing, so paths such as "texts/fr/sign.txt" need
        // it created first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text, new UTF8Encoding(false));
        return this;
    }

    /// <summary>
    /// Makes a one-colour picture, with rgb as 0xRRGGBB. It is encoded as a true PNG because the
    /// build rejects texture sources that are not.
    /// </summary>
    public ContentFolder Png(string relative, int width, int height, uint rgb)
    {
        var canvas = new Canvas(width, height);
        canvas.Fill(Rgba.Hex(rgb));
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, canvas.EncodePng());
        return this;
    }

    /// <summary>
    /// Two shared bundles (one server-only), a zone whose prefab uses both, and its localised texts:
    /// the shape of the sample game's content in miniature.
    /// </summary>
    public static ContentFolder Sample(string root) => new ContentFolder(root)
        .Png("art/props.png", 64, 32, 0x336699)
        .Png("art/rocks.png", 32, 32, 0x996633)
        .Png("art/ground.png", 16, 16, 0x22AA22)
        .File("texts/en/sign.txt", "Hello\r\n")
        .File("texts/fr/sign.txt", "Bonjour\n")
        .File("texts/motd.txt", "news")
        .File("prefabs/zone.prefab", """
            object zone
              marker zone id meadow
              object Ground
                sprite zones/meadow/ground.png/ground order -100
              end
              object Tree
                position 10 20
                sprite props/props.png/tree
              end
              object Rock
                sprite rocks/rocks.png/rock color #ff0000
              end
            end
            """)
        .File("manifest.txt", """
            catalogue catalogue.flex
            languages en fr
            patch motd.txt texts/motd.txt

            bundle share_props
              texture props/props.png art/props.png
              sprites props/props.png grid 32 32 tree bush

            bundle share_rocks server
              texture rocks/rocks.png art/rocks.png
              sprite rocks/rocks.png rock 0 0 32 32 pivot 0.5 1

            bundle meadow_zone server
              texture zones/meadow/ground.png art/ground.png
              sprite zones/meadow/ground.png ground 0 0 16 16 pivot 0 0
              prefab zones/meadow/zone.prefab prefabs/zone.prefab mesh

            bundle meadow_text
              text zones/meadow/sign.txt texts/{lang}/sign.txt
            """);

    /// <summary>
    /// Keep this in the order of the "bundle" lines in Sample's manifest: the catalogue test
    /// compares it with the catalogue's keys in sequence.
    /// </summary>
    public static IReadOnlyList<string> SampleBundles { get; } = ["share_props", "share_rocks", "meadow_zone", "meadow_text"];
}
