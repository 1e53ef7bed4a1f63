/*
 * Makes the file of one planned bundle, or keeps the stored one when it still matches the previous
 * build. MakeBundle decides between the two, Assemble feeds the plan's assets to a BundleWriter,
 * and Result turns plan and outcome into the record that Build collects. AddSprite and PngSize
 * check pictures against their PNG headers on the way. Problems found here are thrown as
 * ContentBuildException with a manifest line, which Build catches per bundle before going on to
 * the next. The plan's sources, ids and dependencies must be filled in beforehand.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using Orv.ContentBuild.Manifest;
using Orv.ContentFormats.Files;
using Orv.ContentFormats.Layout;
using Orv.ContentFormats.Records;
using Orv.Engine.Assets;
using Orv.Engine.Bundles;

namespace Orv.ContentBuild.Build;

public static partial class ContentBuilder
{
    private static BundleResult MakeBundle(BundlePlan plan, BuildState previous, ContentLayout layout, ContentManifest manifest)
    {
        string name = plan.Spec.Name;
        string store = layout.StorePath(name);
        bool hadPrevious = previous.Bundles.TryGetValue(name, out BuildState.Entry old);
        if (hadPrevious && old.InputHash == plan.InputHash && File.Exists(store))
        {
            // An equal input hash says nothing about the stored file, so its md5 is checked too.
            // After a failed build the store can hold newer bytes than the saved state describes;
            // if the sources are then put back, the hash matches but the md5 does not, and the
            // bundle is made again.
            byte[] kept = File.ReadAllBytes(store);
            if (Md5Text.Of(kept) == old.Md5)
            {
                return Result(plan, old.Md5, kept.Length, old.Ver, rebuilt: false);
            }
        }

        byte[] bytes = Assemble(plan, manifest);
        // With a previous version 3, a different md5 gives 4 and an equal one keeps 3, even though
        // the inputs changed. A bundle without a previous entry starts at 1.
        string md5 = Md5Text.Of(bytes);
        // The version is part of the server address: it moves only when the bytes do, so caches stay valid.
        int ver = !hadPrevious ? 1 : old.Md5 == md5 ? old.Ver : old.Ver + 1;
        AtomicFile.WriteAllBytes(store, bytes);
        return Result(plan, md5, bytes.Length, ver, rebuilt: true);
    }

    /// <summary>
    /// The dependency lists are passed on without a copy, so later changes to the plan's lists
    /// would show in the result.
    /// </summary>
    private static BundleResult Result(BundlePlan plan, string md5, long size, int ver, bool rebuilt) => new()
    {
        Name = plan.Spec.Name,
        Id = plan.Id,
        Md5 = md5,
        Size = size,
        Ver = ver,
        Sort = plan.Sort,
        ServerOnly = plan.Spec.ServerOnly,
        Rebuilt = rebuilt,
        Dependencies = plan.Dependencies,
        DependencyIds = plan.DependencyIds,
    };

    private static byte[] Assemble(BundlePlan plan, ContentManifest manifest)
    {
        var writer = new BundleWriter(plan.Spec.Name);
        foreach (AssetSpec asset in plan.Spec.Assets)
        {
            try
            {
                switch (asset.Kind)
                {
                    case AssetKind.Texture:
                        // Called only for its checks; the size is not needed here.
                        PngSize(plan.Sources[asset], asset.Source!, manifest.SourceFile, asset.Line);
                        writer.AddTexture(ContentNames.AssetName(asset, null), plan.Sources[asset]);
                        break;

                    case AssetKind.Sprite:
                        AddSprite(writer, plan, asset, manifest);
                        break;

                    case AssetKind.Text:
                        foreach ((string? lang, string text) in plan.Texts[asset])
                        {
                            writer.AddText(ContentNames.AssetName(asset, lang), text);
                        }

                        break;

                    case AssetKind.Prefab:
                        writer.AddPrefab(ContentNames.AssetName(asset, null), plan.Prefabs[asset]);
                        break;
                }
            }
            catch (ArgumentException e)
            {
                // An ArgumentException knows no manifest position, so it is wrapped with the
                // asset's line. Failures of ToBytes below concern the whole bundle and get the
                // bundle's line instead.
                throw new ContentBuildException($"bundle \"{plan.Spec.Name}\": {e.Message}", manifest.SourceFile, asset.Line, e);
            }
        }

        try
        {
            return writer.ToBytes(compress: true);
        }
        catch (InvalidOperationException e)
        {
            throw new ContentBuildException($"bundle \"{plan.Spec.Name}\": {e.Message}", manifest.SourceFile, plan.Spec.Line, e);
        }
    }

    /// <summary>
    /// The sprite's texture must be an asset of the same bundle, since only this plan's assets are
    /// searched and its source bytes are read from the plan.
    /// </summary>
    private static void AddSprite(BundleWriter writer, BundlePlan plan, AssetSpec sprite, ContentManifest manifest)
    {
        AssetSpec? texture = null;
        foreach (AssetSpec a in plan.Spec.Assets)
        {
            if (a.Kind == AssetKind.Texture && a.AssetPath == sprite.TexturePath)
            {
                texture = a;
            }
        }

        (int width, int height) = PngSize(plan.Sources[texture!], texture!.Source!, manifest.SourceFile, texture.Line);
        RectInt rect = sprite.Rect;
        if (sprite.GridIndex >= 0)
        {
            // Only whole columns count. A 384-pixel texture with 48-pixel cells has 8, so index 13
            // becomes X = 240, Y = 48. Zero columns must be refused before the remainder and
            // division below.
            int columns = width / rect.Width;
            if (columns == 0)
            {
                throw new ContentBuildException($"grid cells {rect.Width} wide do not fit texture \"{sprite.TexturePath}\" ({width} wide)", manifest.SourceFile, sprite.Line);
            }

            rect = rect with { X = sprite.GridIndex % columns * rect.Width, Y = sprite.GridIndex / columns * rect.Height };
        }

        // Also catches a grid index past the last row: index 16 in a 384 x 96 sheet of 48-pixel
        // cells gives Y = 96, and 96 + 48 exceeds 96. Touching the edge is allowed.
        if (rect.X + rect.Width > width || rect.Y + rect.Height > height)
        {
            throw new ContentBuildException(
                $"sprite \"{sprite.SpriteName}\" at {rect.X},{rect.Y} {rect.Width}x{rect.Height} lies outside texture \"{sprite.TexturePath}\" ({width}x{height})",
                manifest.SourceFile, sprite.Line);
        }

        writer.AddSprite(ContentNames.AssetName(sprite, null), ContentNames.AssetName(texture, null), rect, sprite.Pivot);
    }

    // The image size from the PNG header (signature, then the IHDR chunk), so sprites can be checked before the
    // engine's decoder sees the file.
    private static (int Width, int Height) PngSize(byte[] png, string file, string manifestFile, int line)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // The 24 bytes are the signature (8), chunk length (4), chunk type (4), width (4) and
        // height (4). Testing the length first keeps the slices here and below in range.
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new ContentBuildException($"texture \"{file}\" is not a PNG file", manifestFile, line);
        }

        int w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        // The fields are read as signed numbers, so a size of 2^31 or more turns negative and is
        // refused here as well.
        if (w <= 0 || h <= 0)
        {
            throw new ContentBuildException($"texture \"{file}\" has an empty size {w}x{h}", manifestFile, line);
        }

        return (w, h);
    }
}
