/*
 * Pins down how EventBus.Publish delivers an event to the handlers of one entity, above all when
 * handlers change the subscriptions or publish again during delivery. Handlers append to a list of
 * calls, and the tests compare that list with the exact expected sequence. Some also check
 * GetHandlerCount, to see that the registrations left behind are right.
 */
using System;
using System.Collections.Generic;
using Orv.Framework.Entities;
using Orv.Framework.Events;

namespace Orv.Framework.Tests.Events;

public sealed class EventBusTests
{
    [Fact]
    public void Publish_ToEntity_CallsItsHandlersInSubscriptionOrder()
    {
        var root = new Entity("root");
        var calls = new List<string>();
        root.Subscribe<FetchRequested>(e => calls.Add("a " + e.Bundle));
        root.Subscribe<FetchRequested>(e => calls.Add("b " + e.Bundle));
        root.Subscribe<FetchRequested>(e => calls.Add("c " + e.Bundle));

        EventBus.Publish(root, new FetchRequested("ui/main"));

        Assert.Equal(["a ui/main", "b ui/main", "c ui/main"], calls);
    }

    /// <summary>
    /// A null target must neither throw nor fall back to delivering to entities that exist.
    /// </summary>
    [Fact]
    public void Publish_NullTarget_DeliversNothing()
    {
        var root = new Entity("root");
        int calls = 0;
        root.Subscribe<FetchRequested>(_ => calls++);

        EventBus.Publish<FetchRequested>(null, new FetchRequested("ui/main"));

        Assert.Equal(0, calls);
    }

    /// <summary>
    /// The two handlers that must stay silent each differ from the published event in one respect:
    /// one in event type, the other in entity.
    /// </summary>
    [Fact]
    public void Publish_ToOneEntity_LeavesOtherEntitiesAndEventTypesAlone()
    {
        var root = new Entity("root");
        var other = new Entity("other");
        var calls = new List<string>();
        root.Subscribe<FetchRequested>(_ => calls.Add("root fetch"));
        root.Subscribe<string>(_ => calls.Add("root string"));
        other.Subscribe<FetchRequested>(_ => calls.Add("other fetch"));

        EventBus.Publish(root, new FetchRequested("x"));

        Assert.Equal(["root fetch"], calls);
    }

    [Fact]
    public void Publish_NoHandlersForTheType_DeliversNothing()
    {
        var root = new Entity("root");

        EventBus.Publish(root, 12);

        Assert.Equal(0, root.GetHandlerCount<int>());
    }

    [Fact]
    public void Publish_HandlerUnsubscribesItself_OthersStillRunAndItIsNotCalledAgain()
    {
        var root = new Entity("root");
        var calls = new List<string>();
        // Declared before it is assigned because the lambda refers to the variable in order to
        // remove itself.
        Action<FetchRequested>? once = null;
        once = _ =>
        {
            calls.Add("once");
            root.Unsubscribe(once!);
        };
        root.Subscribe<FetchRequested>(_ => calls.Add("first"));
        root.Subscribe(once);
        root.Subscribe<FetchRequested>(_ => calls.Add("last"));

        EventBus.Publish(root, new FetchRequested("x"));
        EventBus.Publish(root, new FetchRequested("y"));

        // The first event runs all three, including "last", which follows the removed handler. The
        // second event finds only the two that remain.
        Assert.Equal(["first", "once", "last", "first", "last"], calls);
        Assert.Equal(2, root.GetHandlerCount<FetchRequested>());
    }

    /// <summary>
    /// A removal takes effect at once, even for a handler the current delivery has not reached yet.
    /// </summary>
    [Fact]
    public void Publish_HandlerUnsubscribesALaterHandler_TheLaterOneIsSkipped()
    {
        var root = new Entity("root");
        var calls = new List<string>();
        // Kept in a variable because Unsubscribe needs the same delegate; a second lambda with the
        // same body would not be equal to it.
        Action<FetchRequested> later = _ => calls.Add("later");
        root.Subscribe<FetchRequested>(_ =>
        {
            calls.Add("remover");
            root.Unsubscribe(later);
        });
        root.Subscribe<FetchRequested>(_ => calls.Add("middle"));
        root.Subscribe(later);

        EventBus.Publish(root, new FetchRequested("x"));

        Assert.Equal(["remover", "middle"], calls);
    }

    /// <summary>
    /// Removing an entry before the current position is the risky case: if the list closed up from
    /// [earlier, remover, after] to [remover, after], a walk that simply went on to index 2 would
    /// miss "after".
    /// </summary>
    [Fact]
    public void Publish_HandlerUnsubscribesAnEarlierHandler_NoHandlerIsSkippedOrRepeated()
    {
        var root = new Entity("root");
        var calls = new List<string>();
        Action<FetchRequested> earlier = _ => calls.Add("earlier");
        root.Subscribe(earlier);
        root.Subscribe<FetchRequested>(_ =>
        {
            calls.Add("remover");
            root.Unsubscribe(earlier);
        });
        root.Subscribe<FetchRequested>(_ => calls.Add("after"));

        EventBus.Publish(root, new FetchRequested("x"));
        EventBus.Publish(root, new FetchRequested("y"));

        // Event x gives the first three calls and event y the last two, without "earlier".
        Assert.Equal(["earlier", "remover", "after", "remover", "after"], calls);
    }

    [Fact]
    public void Publish_HandlerSubscribesAnother_NewHandlerFirstRunsOnTheNextEvent()
    {
        var root = new Entity("root");
        var calls = new List<string>();
        bool added = false;
        root.Subscribe<FetchRequested>(e =>
        {
            calls.Add("adder " + e.Bundle);
            // Without this flag the second event would add five more handlers.
            if (!added)
            {
                added = true;
                for (int i = 0; i < 5; i++)
                {
                    root.Subscribe<FetchRequested>(late => calls.Add("late " + late.Bundle));
                }
            }
        });

        EventBus.Publish(root, new FetchRequested("x"));
        // The five new handlers are registered by now, but the delivery that added them must not
        // reach them.
        Assert.Equal(["adder x"], calls);
        EventBus.Publish(root, new FetchRequested("y"));

        // One call from x, then the adder and five late handlers from y: 1 + 1 + 5 = 7.
        Assert.Equal(7, calls.Count);
        Assert.Equal("late y", calls[^1]);
    }

    [Fact]
    public void Publish_FromInsideAHandler_NestedDeliveryRunsAndBothWalksFinish()
    {
        var root = new Entity("root");
        var calls = new List<string>();
        Action<FetchRequested>? second = null;
        root.Subscribe<FetchRequested>(e =>
        {
            calls.Add("outer " + e.Bundle);
            // Only the outer event publishes again, which limits the nesting to one level.
            if (e.Bundle == "x")
            {
                EventBus.Publish(root, new FetchRequested("nested"));
            }
        });
        second = e =>
        {
            calls.Add("second " + e.Bundle);
            root.Unsubscribe(second!);
        };
        root.Subscribe(second);

        EventBus.Publish(root, new FetchRequested("x"));

        // The nested delivery runs to its end inside the first handler, and there "second" removes
        // itself. When the outer walk resumes, that handler is gone, so "second x" must not
        // appear.
        Assert.Equal(["outer x", "outer nested", "second nested"], calls);
        Assert.Equal(1, root.GetHandlerCount<FetchRequested>());
    }

    /// <summary>
    /// An exception ends the delivery: "after" does not run for x. The interrupted walk must not
    /// stop later removals and deliveries from working.
    /// </summary>
    [Fact]
    public void Publish_HandlerThrows_ExceptionReachesThePublisherAndTheListStaysUsable()
    {
        var root = new Entity("root");
        var calls = new List<string>();
        Action<FetchRequested> thrower = _ => throw new InvalidOperationException("handler failed");
        root.Subscribe(thrower);
        root.Subscribe<FetchRequested>(_ => calls.Add("after"));

        Assert.Throws<InvalidOperationException>(() => EventBus.Publish(root, new FetchRequested("x")));
        root.Unsubscribe(thrower);
        EventBus.Publish(root, new FetchRequested("y"));

        // The single entry comes from y, after the throwing handler was removed.
        Assert.Equal(["after"], calls);
    }

    /// <summary>
    /// The text in Bundle lets the recorded calls show which event a handler received.
    /// </summary>
    private sealed record FetchRequested(string Bundle);
}
