using System.Collections.Generic;

namespace Orv.Engine.Bundles;

// Entries decoded ahead on a worker for one asynchronous load, with the faults met; consumed on the
// main thread when the objects are made. Entries not in the batch are decoded there on demand.
internal sealed class DecodeBatch
{
    private readonly Dictionary<int, DecodedAsset> _decoded = new();
    private readonly Dictionary<int, string> _faults = new();

    public void Add(int index, DecodedAsset decoded) => _decoded[index] = decoded;

    public void AddFault(int index, string fault) => _faults[index] = fault;

    public bool Contains(int index) => _decoded.ContainsKey(index) || _faults.ContainsKey(index);

    public bool TryGet(int index, out DecodedAsset? decoded, out string? fault)
    {
        if (_decoded.TryGetValue(index, out decoded))
        {
            fault = null;
            return true;
        }

        return _faults.TryGetValue(index, out fault);
    }
}
