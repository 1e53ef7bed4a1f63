using Orv.Engine.Bundles;

namespace Orv.Engine.Async;

/// <summary>An asynchronous bundle open; its <see cref="Bundle"/> is the opened bundle, or none on failure.</summary>
/// <remarks>Main thread only; read <see cref="Bundle"/> once <see cref="AsyncOperation.IsDone"/> is true.</remarks>
public sealed class BundleOpenOperation : AsyncOperation
{
    /// <summary>The opened bundle, or null while running and when the open failed.</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Stores the outcome and finishes the operation; see <see cref="AsyncOperation.Complete"/>.</summary>
    /// <param name="result">The opened bundle, or null when the open failed.</param>
    internal void Complete(Bundle? result)
    {
        Bundle = result;
        Complete();
    }
}
