using System;
using Orv.Framework.Events;

namespace Orv.Framework.Entities;

/// <summary>
/// A scene entity of the framework: a named address that the <see cref="EventBus"/> delivers events to, with its
/// own handlers per event type.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class Entity
{
    // Indexed by the event type's slot number; most entities listen to a few event types, so it stays short.
    private object?[] _handlerLists = [];

    /// <summary>Makes an entity with no handlers.</summary>
    /// <param name="name">The entity's name, for logs and diagnostics.</param>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    public Entity(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>The entity's name.</summary>
    public string Name { get; }

    /// <summary>Registers <paramref name="handler"/> for events of <typeparamref name="TEvent"/> addressed to this entity.</summary>
    /// <typeparam name="TEvent">The event type.</typeparam>
    /// <param name="handler">Called with each event, after the handlers subscribed before it; a handler subscribed twice runs twice.</param>
    /// <exception cref="ArgumentNullException"><paramref name="handler"/> is null.</exception>
    public void Subscribe<TEvent>(Action<TEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        int slot = EventTypeIndex<TEvent>.Value;
        if (slot >= _handlerLists.Length)
        {
            Array.Resize(ref _handlerLists, Math.Max(slot + 1, _handlerLists.Length * 2));
        }

        if (_handlerLists[slot] is not EventHandlerList<TEvent> list)
        {
            list = new EventHandlerList<TEvent>();
            _handlerLists[slot] = list;
        }

        list.Add(handler);
    }

    /// <summary>
    /// Removes the most recent registration of <paramref name="handler"/> for <typeparamref name="TEvent"/>; does
    /// nothing when it is not registered. Safe to call from inside a delivery.
    /// </summary>
    /// <typeparam name="TEvent">The event type.</typeparam>
    /// <param name="handler">The handler to remove (matched by delegate equality).</param>
    /// <exception cref="ArgumentNullException"><paramref name="handler"/> is null.</exception>
    public void Unsubscribe<TEvent>(Action<TEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        FindHandlers<TEvent>()?.Remove(handler);
    }

    /// <summary>The number of handlers registered for <typeparamref name="TEvent"/>.</summary>
    /// <typeparam name="TEvent">The event type.</typeparam>
    /// <returns>The handler count, 0 when none.</returns>
    public int GetHandlerCount<TEvent>() => FindHandlers<TEvent>()?.Count ?? 0;

    /// <summary>Returns <see cref="Name"/>.</summary>
    /// <returns>The entity's name.</returns>
    public override string ToString() => Name;

    internal EventHandlerList<TEvent>? FindHandlers<TEvent>()
    {
        int slot = EventTypeIndex<TEvent>.Value;
        object?[] lists = _handlerLists;
        return slot < lists.Length ? lists[slot] as EventHandlerList<TEvent> : null;
    }
}
