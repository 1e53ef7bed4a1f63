using Orv.Framework.Entities;

namespace Orv.Framework.Events;

/// <summary>The in-process event bus: events are addressed to one scene entity and delivered synchronously.</summary>
/// <remarks>Main thread only, like the entities it delivers to.</remarks>
public static class EventBus
{
    /// <summary>
    /// Calls the handlers of <typeparamref name="TEvent"/> registered on <paramref name="target"/>, in subscription
    /// order, inside this call. Nothing is delivered when <paramref name="target"/> is null or has no such handler.
    /// </summary>
    /// <typeparam name="TEvent">The event type; handlers are matched on it exactly.</typeparam>
    /// <param name="target">The addressed entity, or null.</param>
    /// <param name="evt">The event.</param>
    /// <remarks>
    /// A handler that unsubscribes itself or another handler during the delivery does not disturb it: a removed
    /// handler that has not run yet is skipped, every other one runs once. A handler subscribed during the delivery
    /// first receives the next event. An exception thrown by a handler propagates to the publisher and ends the
    /// delivery.
    /// </remarks>
    public static void Publish<TEvent>(Entity? target, TEvent evt)
    {
        if (target is null)
        {
            return;
        }

        target.FindHandlers<TEvent>()?.Deliver(evt);
    }
}
