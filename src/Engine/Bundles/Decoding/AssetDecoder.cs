using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;

namespace Orv.Engine.Bundles;

// Turns verified payloads into plain data. Reads only the immutable parsed bundle, so it is safe on
// worker threads.
internal static class AssetDecoder
{
    // The one way a payload is decoded, on any thread: a fault of the bytes, whichever decoder meets it, ends in
    // false with the reason; only a failure of the process itself (out of memory) goes through. Textures go
    // through the bundle's shared decodes, so the sprites and materials of one texture cost one decode.
    public static bool TryDecode(ParsedBundle bundle, int index, string source, [NotNullWhen(true)] out DecodedAsset? decoded, out string? fault)
    {
        if (bundle.Entries[index].Type == BundleAssetType.Texture)
        {
            return bundle.Textures.TryGet(index, () => DecodeOrFault(bundle, index, source), out decoded, out fault);
        }

        (decoded, fault) = DecodeOrFault(bundle, index, source);
        return decoded is not null;
    }

    private static (DecodedAsset? Decoded, string? Fault) DecodeOrFault(ParsedBundle bundle, int index, string source)
    {
        try
        {
            return (Decode(bundle, index, source), null);
        }
        catch (BundleFormatException e)
        {
            return (null, e.Message);
        }
        catch (Exception e) when (!Faults.IsProcessFailure(e))
        {
            return (null, $"{source}: entry \"{bundle.Entries[index].Name}\": the payload does not decode: {Faults.Describe(e)}");
        }
    }

    private static DecodedAsset Decode(ParsedBundle bundle, int index, string source)
    {
        BundleEntry entry = bundle.Entries[index];
        ReadOnlySpan<byte> payload = bundle.Payloads[index].Span;
        string where = $"{source}: entry \"{entry.Name}\"";
        return entry.Type switch
        {
            BundleAssetType.Texture => TexturePayload.Read(payload, where),
            BundleAssetType.Sprite => SpritePayload.Read(payload, where),
            BundleAssetType.Text => TextPayload.Read(payload),
            BundleAssetType.Mesh => MeshPayload.Read(payload, where),
            BundleAssetType.Material => MaterialPayload.Read(payload, where),
            BundleAssetType.Prefab => PrefabPayload.Read(payload, where),
            _ => ThrowHelper.ThrowFormat<DecodedAsset>($"{where}: asset type {(byte)entry.Type} is unknown", -1),
        };
    }

    // Decodes the entries and, transitively, the same-bundle entries they refer to, skipping those
    // already loaded (skip[i]). References to other bundles are left to the main thread, which
    // resolves them against the bundles open when the objects are made.
    public static DecodeBatch DecodeClosure(ParsedBundle bundle, IReadOnlyList<int> roots, bool[] skip, string source)
    {
        var batch = new DecodeBatch();
        var pending = new Stack<int>();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            pending.Push(roots[i]);
        }

        var references = new List<AssetRef>();
        while (pending.Count > 0)
        {
            int index = pending.Pop();
            if (skip[index] || batch.Contains(index))
            {
                continue;
            }

            if (!TryDecode(bundle, index, source, out DecodedAsset? decoded, out string? fault))
            {
                batch.AddFault(index, fault!);
                continue;
            }

            batch.Add(index, decoded);
            references.Clear();
            CollectReferences(decoded, references);
            foreach (AssetRef reference in references)
            {
                if ((reference.BundleName is null || BundleNames.Comparer.Equals(reference.BundleName, bundle.Name))
                    && bundle.IndexByName.TryGetValue(reference.AssetName, out int target))
                {
                    pending.Push(target);
                }
            }
        }

        return batch;
    }

    private static void CollectReferences(DecodedAsset decoded, List<AssetRef> into)
    {
        switch (decoded)
        {
            case DecodedSprite sprite:
                into.Add(new AssetRef(null, sprite.TextureName));
                break;
            case DecodedMaterial { Texture: { } texture }:
                into.Add(texture);
                break;
            case DecodedPrefab prefab:
                PrefabPayload.CollectReferences(prefab.Prefab.Root, into);
                break;
        }
    }
}
