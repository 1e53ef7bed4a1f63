using Orv.Engine.Objects;

namespace Orv.Engine.Async;

/// <summary>An asynchronous load of one named asset; its <see cref="Asset"/> is the loaded object, or none.</summary>
/// <remarks>Main thread only; read <see cref="Asset"/> once <see cref="AsyncOperation.IsDone"/> is true.</remarks>
public sealed class AssetLoadOperation : AsyncOperation
{
    /// <summary>The loaded object, or null while running and when nothing of that name (and type) was found.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>Stores the outcome and finishes the operation; see <see cref="AsyncOperation.Complete"/>.</summary>
    /// <param name="result">The loaded object, or null.</param>
    internal void Complete(EngineObject? result)
    {
        Asset = result;
        Complete();
    }
}
