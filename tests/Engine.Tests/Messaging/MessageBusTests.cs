/*
 * Exercises the message bus: delivery order, recipient filters, listener changes during delivery,
 * pooling, failing listeners and allocation. Most tests open a test host, subscribe listeners that
 * write to the journal, send, and compare what Journal.Take returns. Take also empties the
 * journal, so each comparison covers just the lines written since the one before.
 */
using Engine.Logging;
using Engine.Messaging;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Messaging;

public class MessageBusTests
{
    [Fact]
    public void ListenersHearInSubscriptionOrder_FiltersMatchTheTextRecipient()
    {
        using var host = TestHost.Create();
        // Subscribed without a recipient, so it hears both sends; the second names no recipient,
        // which leaves just "all ".
        MessageBus.Subscribe("partDie", m => Journal.Add("all " + m.Recipient));
        MessageBus.Subscribe("partDie", "42", m => Journal.Add("for 42"));
        MessageBus.Subscribe("partDie", "7", m => Journal.Add("for 7"));
        MessageBus.Subscribe("other", m => Journal.Add("other"));

        MessageBus.Send("partDie", recipient: "42");
        MessageBus.Send("partDie");
        MessageBus.Send("nobody");
        Assert.Equal(["all 42", "for 42", "all "], Journal.Take());
    }

    [Fact]
    public void SubscribingAndUnsubscribingWhileDeliveringIsSafe()
    {
        using var host = TestHost.Create();
        MessageHandler? late = null;
        MessageHandler second = _ => Journal.Add("second");
        MessageBus.Subscribe("SceneStart", _ =>
        {
            Journal.Add("first");
            MessageBus.Unsubscribe("SceneStart", second);
            // The handler is made once and reused, so the second round subscribes the same
            // delegate while it is already listening. That round still expects a single "late".
            late ??= _ => Journal.Add("late");
            MessageBus.Subscribe("SceneStart", late);
            // Sends from inside a delivery. In the second round "nested" comes before "late", so
            // the inner send is finished before the outer one reaches its next listener.
            MessageBus.Send("Nested");
        });
        MessageBus.Subscribe("SceneStart", second);
        MessageBus.Subscribe("Nested", _ => Journal.Add("nested"));

        MessageBus.Send("SceneStart");
        // The second listener was removed before its turn and is not heard, so a removal counts
        // within the running round while an addition waits for the next.
        Assert.Equal(["first", "nested"], Journal.Take());

        // The listener added during the first delivery hears the next message; the removed one never again.
        MessageBus.Send("SceneStart");
        Assert.Equal(["first", "nested", "late"], Journal.Take());
    }

    [Fact]
    public void APooledMessageIsReleasedAfterDelivery()
    {
        using var host = TestHost.Create();
        var pool = new MessagePool<ShakeMessage>(initialCount: 1, growBy: 2);
        ShakeMessage? seen = null;
        MessageBus.Subscribe("GroundShake", m =>
        {
            seen = (ShakeMessage)m;
            Journal.Add($"force {seen.Force} sent {m.IsSent} frame {m.FrameIndex}");
        });
        host.Step(3);

        var message = pool.Allocate();
        Assert.Equal(0, pool.FreeCount);
        message.Type = "GroundShake";
        message.Force = 2.5f;
        MessageBus.Send(message);

        // IsSent is still false inside the listener and true once Send has returned.
        Assert.Equal(["force 2.5 sent False frame 3"], Journal.Take());
        Assert.Same(message, seen);
        Assert.Equal(1, pool.FreeCount);
        Assert.True(message.IsSent);
        Assert.True(message.IsHandled);
        // The release has cleared the message, so the force of 2.5 is gone although the listener
        // saw it. A listener that needs the values later must copy them during delivery.
        Assert.Equal(0f, message.Force);
        Assert.Equal(string.Empty, message.Type);

        // A second release does not put it into the pool twice.
        message.Release();
        Assert.Equal(1, pool.FreeCount);
        Assert.Same(message, pool.Allocate());

        // An empty pool grows by its step.
        pool.Allocate();
        // The growth added 2 messages and the call above took one of them, which leaves 1.
        Assert.Equal(1, pool.FreeCount);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheNextOneStillHears()
    {
        using var host = TestHost.Create();
        using var log = Log.Capture();
        MessageBus.Subscribe("x", _ => throw new InvalidOperationException("listener failed"));
        MessageBus.Subscribe("x", m => Journal.Add("heard " + m.Data));
        MessageBus.Send("x", data: 5);
        Assert.Equal(["heard 5"], Journal.Take());
        Assert.True(log.Contains(LogLevel.Exception, "listener failed"));
    }

    [Fact]
    public void SendingPlainMessagesAllocatesNothingOnceWarm()
    {
        using var host = TestHost.Create();
        var count = 0;
        MessageBus.Subscribe("tick", _ => count++);
        // This send warms up the path, so one-time allocations fall outside the measured runs.
        MessageBus.Send("tick", id: 1);
        int runs = ThreadAllocations.AssertNone(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                MessageBus.Send("tick", id: i);
            }
        });
        // The warm-up send counts 1 and each measured run 1000, so 3 runs would give 3001.
        Assert.Equal(1 + (1000 * runs), count);
    }

    private sealed class ShakeMessage : Message
    {
        public float Force { get; set; }

        /// <summary>
        /// Resets the added field along with the base ones, or a reused message would carry the old
        /// force to its next sender.
        /// </summary>
        public override void Clear()
        {
            base.Clear();
            Force = 0;
        }
    }
}
