namespace Orv.Framework.Tasks;

/// <summary>A pooled source that links itself into its pool, so the pool needs no storage of its own.</summary>
/// <typeparam name="TNode">The source type.</typeparam>
internal interface IOrvTaskPoolNode<TNode>
    where TNode : class
{
    /// <summary>The next free source below this one; none while the source is rented.</summary>
    TNode? NextInPool { get; set; }
}
