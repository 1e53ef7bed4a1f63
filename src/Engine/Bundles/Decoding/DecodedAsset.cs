namespace Orv.Engine.Bundles;

// An entry's payload turned into plain data: pure bytes work, safe on a worker thread. Engine objects
// are made from it later, on the main thread.
internal abstract record DecodedAsset;
