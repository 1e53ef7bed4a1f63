using Orv.Engine.Async;
using Orv.Engine.Objects;

namespace Orv.Engine.Bundles;

// Sets an operation's result and completes it. Called on the main thread only, so observers run
// inside the call, on that thread.
internal static class Operations
{
    public static void Finish(BundleOpenOperation operation, Bundle? bundle) => operation.Complete(bundle);

    public static void Finish(AssetLoadOperation operation, EngineObject? asset) => operation.Complete(asset);

    public static void Finish(LoadAllOperation operation, EngineObject[]? assets) => operation.Complete(assets);
}
