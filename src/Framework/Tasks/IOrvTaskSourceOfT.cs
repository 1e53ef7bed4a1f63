namespace Orv.Framework.Tasks;

/// <summary>A task source that completes with a value of <typeparamref name="T"/>.</summary>
/// <typeparam name="T">The result type.</typeparam>
internal interface IOrvTaskSource<T> : IOrvTaskSource
{
    /// <summary>Reads the result (or rethrows the fault), then recycles the source.</summary>
    T GetValue(short token);
}
