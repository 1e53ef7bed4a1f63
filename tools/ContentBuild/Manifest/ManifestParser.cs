/*
 * Turns the manifest text into a ContentManifest, checking names, paths, counts and duplicates on
 * the way. Parse walks the tokenised lines once and keeps the current bundle, to which the asset
 * lines that follow are added through ParseAsset. Three dictionaries remember the line of each
 * asset path, bundle and patch, so that a duplicate can name the earlier one. Order matters: a
 * bundle line comes before its assets, a texture before its sprites, and the languages before a
 * localised text. The source files themselves are not opened here, so checks that need an image's
 * size are left to the build.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Orv.ContentFormats.Layout;
using Orv.Engine.Assets;

namespace Orv.ContentBuild.Manifest;

/// <summary>
/// Reads the manifest: a line-oriented text file that says which content files go into which bundle.
/// </summary>
/// <remarks>
/// <code>
/// catalogue catalogue.flex          # file name of the catalogue
/// languages en fr de                # language folders of localised texts
/// patch motd.txt texts/motd.txt     # a loose file the server offers
/// bundle share_props                # a bundle; add "server" to keep it out of the package
///   texture props/props.png art/props.png
///   sprite  props/props.png sign 0 0 32 32 pivot 0.5 1
///   sprites props/props.png grid 32 32 tree bush - rock      # row-major cells, "-" skips one
///   text    zones/meadow/sign.txt texts/{lang}/meadow_sign.txt
///   prefab  zones/meadow/zone.prefab prefabs/meadow.prefab mesh
/// </code>
/// Every error names the manifest file and line.
/// </remarks>
public static class ManifestParser
{
    /// <summary>
    /// The first fault throws and ends the parse, so a returned manifest has passed all the checks
    /// here. Without a 'catalogue' line, CatalogueName keeps the default set by ContentManifest.
    /// </summary>
    public static ContentManifest Parse(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        var manifest = new ContentManifest(file);
        var assetLines = new Dictionary<string, int>(StringComparer.Ordinal);
        // Ignores case, unlike the other two tables: "Share_Props" after "share_props" is a
        // duplicate bundle, while asset paths and patch names that differ in case stay distinct.
        var bundleLines = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var patchLines = new Dictionary<string, int>(StringComparer.Ordinal);
        bool catalogueSeen = false;
        bool languagesSeen = false;
        // Stays null until the first 'bundle' line, which is how an asset line that comes too
        // early is caught.
        BundleSpec? bundle = null;

        foreach (SourceLine line in LineTokenizer.ReadLines(text, file))
        {
            switch (line.Keyword)
            {
                case "catalogue":
                    // Counts include the keyword, which is token 0, so 2 means the keyword and one
                    // argument.
                    LineTokenizer.ExpectCount(line, 2, "catalogue <file name>");
                    if (catalogueSeen)
                    {
                        throw line.Error("'catalogue' is given twice");
                    }

                    catalogueSeen = true;
                    manifest.CatalogueName = FileName(line, line[1], "catalogue file name");
                    break;

                case "languages":
                    if (languagesSeen)
                    {
                        throw line.Error("'languages' is given twice");
                    }

                    languagesSeen = true;
                    LineTokenizer.RequireToken(line, 1, "at least one language folder name");
                    for (int i = 1; i < line.Count; i++)
                    {
                        string lang = line[i];
                        // The underscore needs its own test because an identifier may hold one but
                        // a language may not. So "en" passes, while "e" is too short and "en_us"
                        // is refused.
                        if (lang.Length is < 2 or > 8 || !LineTokenizer.IsAsciiIdentifier(lang, allowUpper: false) || lang.Contains('_', StringComparison.Ordinal))
                        {
                            throw line.Error($"language \"{lang}\" must be 2 to 8 lower-case letters or digits");
                        }

                        // The language is a folder in the asset name, so a repeated one would give
                        // the same text the same name twice in its bundle.
                        if (manifest.Languages.Contains(lang))
                        {
                            throw line.Error($"language \"{lang}\" is listed twice");
                        }

                        manifest.Languages.Add(lang);
                    }

                    break;

                case "patch":
                    LineTokenizer.ExpectCount(line, 3, "patch <name> <source file>");
                    string patchName = FileName(line, line[1], "patch name");
                    if (patchLines.TryGetValue(patchName, out int earlierPatch))
                    {
                        throw line.Error($"patch \"{patchName}\" is already declared on line {earlierPatch}");
                    }

                    patchLines.Add(patchName, line.Number);
                    manifest.Patches.Add(new PatchSpec(patchName, SourcePath(line, line[2], allowLanguage: false), line.Number));
                    break;

                case "bundle":
                    // The new bundle stays current until the next 'bundle' line; a 'catalogue',
                    // 'languages' or 'patch' line in between does not end it.
                    bundle = ParseBundle(line, bundleLines);
                    manifest.Bundles.Add(bundle);
                    break;

                case "texture":
                case "sprite":
                case "sprites":
                case "text":
                case "prefab":
                    if (bundle is null)
                    {
                        throw line.Error($"'{line.Keyword}' must follow a 'bundle' line");
                    }

                    ParseAsset(line, bundle, manifest, assetLines);
                    break;

                default:
                    throw line.Error($"unknown keyword '{line.Keyword}'; expected catalogue, languages, patch, bundle, texture, sprite, sprites, text or prefab");
            }
        }

        // Can be checked only after the last line, since a bundle may still gain assets until
        // then. The error points at the line that declared the bundle.
        foreach (BundleSpec b in manifest.Bundles)
        {
            if (b.Assets.Count == 0)
            {
                ThrowHelper.ThrowContent($"bundle \"{b.Name}\" has no assets", file, b.Line);
            }
        }

        return manifest;
    }

    private static BundleSpec ParseBundle(SourceLine line, Dictionary<string, int> bundleLines)
    {
        if (line.Count is < 2 or > 3)
        {
            throw line.Error("'bundle' takes a name and optionally \"server\": bundle <name> [server]");
        }

        string name = line[1];
        string? problem = LayoutNames.BundleNameProblem(name);
        if (problem is not null)
        {
            throw line.Error(problem);
        }

        // Loaded bundles are keyed by the lower-cased name, so names that differ only in case would collide.
        if (bundleLines.TryGetValue(name, out int earlier))
        {
            throw line.Error($"bundle \"{name}\" is already declared on line {earlier}");
        }

        bool serverOnly = false;
        if (line.Count == 3)
        {
            if (line[2] != "server")
            {
                throw line.Error($"unknown bundle option \"{line[2]}\"; the only option is \"server\"");
            }

            serverOnly = true;
        }

        bundleLines.Add(name, line.Number);
        return new BundleSpec(name, serverOnly, line.Number);
    }

    private static void ParseAsset(SourceLine line, BundleSpec bundle, ContentManifest manifest, Dictionary<string, int> assetLines)
    {
        switch (line.Keyword)
        {
            case "texture":
                LineTokenizer.ExpectCount(line, 3, "texture <asset path> <png file>");
                Add(new AssetSpec(AssetKind.Texture, AssetPath(line, line[1]), line.Number) { Source = SourcePath(line, line[2], allowLanguage: false) });
                break;

            case "prefab":
                // A fourth token other than "mesh" is refused here, which is why the count alone
                // can decide MeshPrefab below.
                if (line.Count is < 3 or > 4 || (line.Count == 4 && line[3] != "mesh"))
                {
                    throw line.Error("'prefab' takes: prefab <asset path> <prefab file> [mesh]");
                }

                Add(new AssetSpec(AssetKind.Prefab, AssetPath(line, line[1]), line.Number)
                {
                    Source = SourcePath(line, line[2], allowLanguage: false),
                    MeshPrefab = line.Count == 4,
                });
                break;

            case "text":
                LineTokenizer.ExpectCount(line, 3, "text <asset path> <text file, may hold {lang}>");
                string source = SourcePath(line, line[2], allowLanguage: true);
                var text = new AssetSpec(AssetKind.Text, AssetPath(line, line[1]), line.Number) { Source = source };
                // Looks at the languages read so far, so a 'languages' line further down does not
                // help. With none, there would be no language to make an asset for.
                if (text.Localized && manifest.Languages.Count == 0)
                {
                    throw line.Error("a localised text (its file holds {lang}) needs a 'languages' line before it");
                }

                Add(text);
                break;

            case "sprite":
                ParseSprite(line, bundle, Add);
                break;

            case "sprites":
                ParseSpriteGrid(line, bundle, Add);
                break;
        }

        // Shared by the asset kinds, so a path is unique over the whole manifest and not just
        // within its bundle. The asset joins the bundle only after that check.
        void Add(AssetSpec asset)
        {
            if (assetLines.TryGetValue(asset.AssetPath, out int earlier))
            {
                throw line.Error($"asset path \"{asset.AssetPath}\" is already declared on line {earlier}; the catalogue maps each path to one bundle");
            }

            assetLines.Add(asset.AssetPath, line.Number);
            bundle.Assets.Add(asset);
        }
    }

    private static void ParseSprite(SourceLine line, BundleSpec bundle, Action<AssetSpec> add)
    {
        // sprite <texture path> <name> <x> <y> <w> <h> [pivot <px> <py>]
        if (line.Count != 7 && line.Count != 10)
        {
            throw line.Error("'sprite' takes: sprite <texture path> <name> <x> <y> <width> <height> [pivot <px> <py>]");
        }

        string texture = TextureOf(line, bundle, line[1]);
        var rect = new RectInt(
            LineTokenizer.ParseInt(line, 3, "x"),
            LineTokenizer.ParseInt(line, 4, "y"),
            LineTokenizer.ParseInt(line, 5, "width"),
            LineTokenizer.ParseInt(line, 6, "height"));
        // Only the corner's sign and the size can be judged here: whether the rectangle fits the
        // image is unknown, because the picture is not read.
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0)
        {
            throw line.Error($"sprite rectangle {rect.X},{rect.Y} {rect.Width}x{rect.Height} must have a non-negative corner and a positive size");
        }

        // The centre of the sprite, used when the line gives no pivot.
        Vector2 pivot = new(0.5f, 0.5f);
        if (line.Count == 10)
        {
            if (line[7] != "pivot")
            {
                throw line.Error($"expected \"pivot\" after the rectangle, found \"{line[7]}\"");
            }

            pivot = new Vector2(LineTokenizer.ParseFloat(line, 8, "pivot x"), LineTokenizer.ParseFloat(line, 9, "pivot y"));
        }

        add(Sprite(line, texture, line[2], rect, pivot));
    }

    /// <summary>
    /// Adds one sprite per named cell, with a common cell size and pivot. In "sprites
    /// props/props.png grid 32 32 tree bush - rock" the names start at token 5, and tree, bush and
    /// rock get the cell indexes 0, 1 and 3.
    /// </summary>
    private static void ParseSpriteGrid(SourceLine line, BundleSpec bundle, Action<AssetSpec> add)
    {
        // sprites <texture path> grid <cell w> <cell h> [pivot <px> <py>] <name|-> ...
        if (line.Count < 6 || line[2] != "grid")
        {
            throw line.Error("'sprites' takes: sprites <texture path> grid <cell width> <cell height> [pivot <px> <py>] <name or -> ...");
        }

        string texture = TextureOf(line, bundle, line[1]);
        int w = LineTokenizer.ParseInt(line, 3, "cell width");
        int h = LineTokenizer.ParseInt(line, 4, "cell height");
        if (w <= 0 || h <= 0)
        {
            throw line.Error($"grid cells {w}x{h} must have a positive size");
        }

        int first = 5;
        Vector2 pivot = new(0.5f, 0.5f);
        // The word "pivot" in this place is read as the option, so it cannot be the first sprite's
        // name. The option takes tokens 5 to 7, which moves the first name to token 8.
        if (line[5] == "pivot")
        {
            pivot = new Vector2(LineTokenizer.ParseFloat(line, 6, "pivot x"), LineTokenizer.ParseFloat(line, 7, "pivot y"));
            first = 8;
        }

        // Reached only with a pivot: without one, the count check above already ensures a token at
        // index 5.
        if (first >= line.Count)
        {
            throw line.Error("'sprites' needs at least one sprite name");
        }

        // The cell's place depends on the image width (cells per row), which only the build knows.
        int index = 0;
        // The index advances with the token, also past a "-", so a skipped cell still takes up its
        // place in the grid.
        for (int i = first; i < line.Count; i++, index++)
        {
            if (line[i] == "-")
            {
                continue;
            }

            // The rectangle carries only the cell size; its corner stays 0,0 until GridIndex is
            // turned into a position. Sprites of one line share its number, so a name repeated
            // within the line is reported as already declared on that same line.
            add(new AssetSpec(AssetKind.Sprite, texture + "/" + SpriteName(line, line[i]), line.Number)
            {
                TexturePath = texture,
                SpriteName = line[i],
                Rect = new RectInt(0, 0, w, h),
                GridIndex = index,
                Pivot = pivot,
            });
        }
    }

    /// <summary>
    /// Leaves GridIndex at its default of -1, which marks the rectangle as final, unlike that of a
    /// grid cell. The key is the texture's path plus the name, such as "props/props.png/sign".
    /// </summary>
    private static AssetSpec Sprite(SourceLine line, string texture, string name, RectInt rect, Vector2 pivot) =>
        new(AssetKind.Sprite, texture + "/" + SpriteName(line, name), line.Number)
        {
            TexturePath = texture,
            SpriteName = name,
            Rect = rect,
            Pivot = pivot,
        };

    /// <summary>
    /// Searches only the assets already added to this bundle, with an exact, case-sensitive match.
    /// A sprite therefore cannot refer to a texture of another bundle or to one declared further
    /// down.
    /// </summary>
    private static string TextureOf(SourceLine line, BundleSpec bundle, string texturePath)
    {
        foreach (AssetSpec a in bundle.Assets)
        {
            if (a.Kind == AssetKind.Texture && a.AssetPath == texturePath)
            {
                return texturePath;
            }
        }

        throw line.Error($"sprite texture \"{texturePath}\" is not a texture declared earlier in bundle \"{bundle.Name}\"");
    }

    /// <summary>
    /// With no '/' or '.' allowed, the name adds exactly one plain segment to the texture's path
    /// when the asset key is built.
    /// </summary>
    private static string SpriteName(SourceLine line, string name)
    {
        if (!LineTokenizer.IsAsciiIdentifier(name, allowUpper: true))
        {
            throw line.Error($"sprite name \"{name}\" may hold only letters, digits and '_'");
        }

        return name;
    }

    /// <summary>
    /// Language braces are refused here, because ContentNames.AssetName adds the language folder
    /// itself. It also prepends the asset folder, so a path that already began with "Assets/" would
    /// end up with the prefix doubled, as in "Assets/Res/Assets/...".
    /// </summary>
    private static string AssetPath(SourceLine line, string path)
    {
        string? problem = ContentNames.RelativePathProblem(path);
        if (problem is not null)
        {
            throw line.Error("asset " + problem);
        }

        if (path.StartsWith("Assets/", StringComparison.Ordinal))
        {
            throw line.Error($"asset path \"{path}\" must not start with \"Assets/\"; the build adds the folder prefix");
        }

        return path;
    }

    /// <summary>
    /// Braces pass only when allowLanguage is set, which just the 'text' keyword does; textures,
    /// prefabs and patches have one source for all languages.
    /// </summary>
    private static string SourcePath(SourceLine line, string path, bool allowLanguage)
    {
        string? problem = ContentNames.RelativePathProblem(path, allowLanguage);
        if (problem is not null)
        {
            throw line.Error("source " + problem);
        }

        return path;
    }

    /// <summary>
    /// The path check accepts '/', so it needs the extra test: "motd.txt" passes, "texts/motd.txt"
    /// does not. The path check's own reason is dropped in favour of one message that names the
    /// field through "what".
    /// </summary>
    private static string FileName(SourceLine line, string name, string what)
    {
        string? problem = ContentNames.RelativePathProblem(name);
        if (problem is not null || name.Contains('/', StringComparison.Ordinal))
        {
            throw line.Error($"{what} \"{name}\" must be one plain file name (letters, digits, '_', '-', '.')");
        }

        return name;
    }
}
