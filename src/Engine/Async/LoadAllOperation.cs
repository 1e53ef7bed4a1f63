using Orv.Engine.Objects;

namespace Orv.Engine.Async;

/// <summary>An asynchronous load of every asset of a bundle, in the order of its asset names.</summary>
/// <remarks>Main thread only; read <see cref="AllAssets"/> once <see cref="AsyncOperation.IsDone"/> is true.</remarks>
public sealed class LoadAllOperation : AsyncOperation
{
    /// <summary>The loaded objects, or null while running and when the bundle was closed.</summary>
    public EngineObject[]? AllAssets { get; private set; }

    /// <summary>Stores the outcome and finishes the operation; see <see cref="AsyncOperation.Complete"/>.</summary>
    /// <param name="result">The loaded objects, or null.</param>
    internal void Complete(EngineObject[]? result)
    {
        AllAssets = result;
        Complete();
    }
}
