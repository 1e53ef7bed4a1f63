using System;
using System.Diagnostics.CodeAnalysis;

namespace Orv.Engine.Bundles;

// The texture decodes of one open bundle, shared by every load that needs one: its sprites, its materials, direct
// loads, on the main thread and on workers. A texture is decoded once while its pixels are in use, and a PNG that
// failed is never decoded again: the payload cannot change, and a hostile texture under many sprites would
// otherwise cost a refused decode per sprite.
internal sealed class TextureDecodes
{
    // Per entry: null (not decoded yet), the fault text, or a weak reference to the decoded texture. Weak, so the
    // bundle does not keep pixels alive after every texture made from them is gone; the loads in flight hold theirs.
    private readonly object?[] _outcomes;

    public TextureDecodes(int entryCount)
    {
        _outcomes = new object?[entryCount];
    }

    public bool TryGet(int index, Func<(DecodedAsset? Decoded, string? Fault)> decode, [NotNullWhen(true)] out DecodedAsset? decoded, out string? fault)
    {
        // One lock per bundle costs no parallelism: PNG decodes are serialised process-wide anyway.
        lock (_outcomes)
        {
            switch (_outcomes[index])
            {
                case string known:
                    decoded = null;
                    fault = known;
                    return false;
                case WeakReference<DecodedAsset> shared when shared.TryGetTarget(out DecodedAsset? alive):
                    decoded = alive;
                    fault = null;
                    return true;
            }

            (decoded, fault) = decode();
            _outcomes[index] = decoded is not null ? new WeakReference<DecodedAsset>(decoded) : fault ?? "the payload did not decode";
            return decoded is not null;
        }
    }
}
