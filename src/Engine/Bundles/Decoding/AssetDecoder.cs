using System;
using System.Collections.Generic;

namespace Orv.Engine.Bundles;

// Turns verified payloads into plain data. Reads only the immutable parsed bundle, so it is safe on
// worker threads.
internal static class AssetDecoder
{
    public static DecodedAsset Decode(ParsedBundle bundle, int index, string source)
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

            DecodedAsset decoded;
            try
            {
                decoded = Decode(bundle, index, source);
            }
            catch (BundleFormatException e)
            {
                batch.AddFault(index, e.Message);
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
