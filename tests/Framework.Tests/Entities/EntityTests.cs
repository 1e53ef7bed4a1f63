/*
 * Checks an entity's name and the bookkeeping of its handlers: registrations are counted per event
 * type, and null arguments are refused. Delivery goes through EventBus.Publish, so the count and
 * the actual calls can be compared.
 */
using System;
using Orv.Framework.Entities;
using Orv.Framework.Events;

namespace Orv.Framework.Tests.Entities;

public sealed class EntityTests
{
    [Fact]
    public void Constructor_Name_IsKept()
    {
        var entity = new Entity("root");

        Assert.Equal("root", entity.Name);
        Assert.Equal("root", entity.ToString());
        Assert.Throws<ArgumentNullException>(() => new Entity(null!));
    }

    /// <summary>
    /// Duplicates are kept as separate registrations: two subscriptions less one removal leave one
    /// call. The last row removes more than was added, which must do nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 3, 0)]
    [InlineData(1, 2, 0)]
    public void Unsubscribe_SameHandlerSubscribedSeveralTimes_RemovesOneRegistrationPerCall(int subscribed, int unsubscribed, int expected)
    {
        var entity = new Entity("root");
        int calls = 0;
        // One delegate instance is reused, so that Unsubscribe can match what Subscribe stored.
        Action<int> handler = _ => calls++;
        for (int i = 0; i < subscribed; i++)
        {
            entity.Subscribe(handler);
        }

        for (int i = 0; i < unsubscribed; i++)
        {
            entity.Unsubscribe(handler);
        }

        EventBus.Publish(entity, 1);
        Assert.Equal(expected, entity.GetHandlerCount<int>());
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void Unsubscribe_NeverSubscribed_DoesNothing()
    {
        var entity = new Entity("root");

        entity.Unsubscribe<string>(_ => { });

        Assert.Equal(0, entity.GetHandlerCount<string>());
    }

    [Fact]
    public void Subscribe_Null_ThrowsArgumentNull()
    {
        var entity = new Entity("root");

        Assert.Throws<ArgumentNullException>(() => entity.Subscribe<int>(null!));
        Assert.Throws<ArgumentNullException>(() => entity.Unsubscribe<int>(null!));
    }
}
