using Orv.Engine.Objects;

namespace Orv.Engine.Async;

/// <summary>An asynchronous load of every asset of a bundle, in the order of its asset names.</summary>
/// <remarks>Main thread only; read <see cref="allAssets"/> once <see cref="AsyncOperation.isDone"/> is true.</remarks>
public sealed class LoadAllOperation : AsyncOperation
{
    /// <summary>The loaded objects, or null while running and when the bundle was closed.</summary>
    public EngineObject[]? allAssets { get; private set; }

    /// <summary>Stores the outcome and finishes the operation; see <see cref="AsyncOperation.Complete"/>.</summary>
    /// <param name="result">The loaded objects, or null.</param>
    internal void Complete(EngineObject[]? result)
    {
        allAssets = result;
        Complete();
    }
}
