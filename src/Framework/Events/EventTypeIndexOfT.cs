namespace Orv.Framework.Events;

/// <summary>The slot of <typeparamref name="TEvent"/>: fixed for the process, so a publish is an array read, not a lookup.</summary>
/// <typeparam name="TEvent">The event type.</typeparam>
internal static class EventTypeIndex<TEvent>
{
    /// <summary>The slot number of the event type.</summary>
    public static readonly int Value = EventTypeIndex.Next();
}
