/*
 * Checks the life of pooled popup messages: taken from a static pool, sent through the bus,
 * cleared on release and handed out again. The pool outlives a test, so the constructor and
 * Dispose both reset it, and the counts below start from 40 free messages. Releases are tried
 * through the typed, the general and the instance form, which must agree on what goes back into
 * the pool.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Messaging;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// Tests of one collection run one after another, so no other test of this collection touches the
/// static pool in between.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class PopupMessageTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public PopupMessageTests() => PopupMessage.ResetPool();

    public void Dispose()
    {
        // The host goes first and the pool is reset last, so nothing done while the host shuts
        // down is left for the next test.
        host.Dispose();
        PopupMessage.ResetPool();
    }

    [Fact]
    public void ThePoolHoldsFortyAndGrowsByTenWhenItRunsDry()
    {
        Assert.Equal(40, PopupMessage.Pool.FreeCount);
        // The 41st call finds the pool empty and makes it grow: 40 + 10 - 41 leaves 9 free.
        var taken = Enumerable.Range(0, 41).Select(_ => PopupMessage.Allocate()).ToList();
        Assert.Equal(9, PopupMessage.Pool.FreeCount);
        Assert.Equal(41, taken.Distinct().Count());
        Assert.All(taken, m => Assert.False(m.IsSent || m.IsHandled || m.IsInPool));

        taken.ForEach(PopupMessage.Release);
        // Growth is kept: the 9 left over and the 41 returned make 50.
        Assert.Equal(50, PopupMessage.Pool.FreeCount);
    }

    [Fact]
    public void ASecondReleaseIsLoggedAndIgnoredSoTwoSendersNeverShareAnInstance()
    {
        using var log = Log.Capture();
        var popup = PopupMessage.Allocate();
        popup.number = 50;
        popup.styleKey = "kill";
        popup.startPosition = Vector3.One;
        popup.Release();
        Assert.True(popup.IsSent && popup.IsHandled && popup.IsInPool);
        Assert.Equal((0, "", Vector3.Zero), (popup.number, popup.styleKey, popup.startPosition));

        // Three repeated releases by three routes give three warnings; the null release adds none.
        PopupMessage.Release(popup);
        popup.Release();
        PopupMessage.Release((Message)popup);
        PopupMessage.Release((PopupMessage?)null);
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("released twice", StringComparison.Ordinal)));
        Assert.Equal(40, PopupMessage.Pool.FreeCount);
        // Had a repeated release put the popup in twice, these two calls could return the same
        // instance.
        var first = PopupMessage.Allocate();
        var second = PopupMessage.Allocate();
        Assert.NotSame(first, second);
    }

    [Fact]
    public void AForeignMessageReleasedThroughThePopupsIsClearedButNotPooled()
    {
        var foreign = new Message { Type = "HitShake", Data = 3, Id = 7 };
        PopupMessage.Release(foreign);
        Assert.Equal(("", null, 0, true, true), (foreign.Type, foreign.Data, foreign.Id, foreign.IsSent, foreign.IsHandled));
        Assert.Equal(40, PopupMessage.Pool.FreeCount);
        // Taking all 40 free messages empties the pool, so the foreign one would have to turn up
        // if it had been kept.
        Assert.DoesNotContain(Enumerable.Range(0, 40).Select(_ => (Message)PopupMessage.Allocate()), m => ReferenceEquals(m, foreign));
    }

    [Fact]
    public void ASentPopupReachesItsListenersAndIsBackInThePoolAfterDelivery()
    {
        var seen = new List<(Vector3, string, int)>();
        // The values are copied out during delivery, because the message is cleared once it is
        // back in the pool.
        MessageHandler listener = m => seen.Add((((PopupMessage)m).startPosition, ((PopupMessage)m).styleKey, ((PopupMessage)m).number));
        MessageBus.Subscribe(PopupMessage.PopupScore, listener);

        PopupMessage.Send(new Vector3(1f, 2f, 3f), "head", 120);
        PopupMessage.Send(Vector3.Zero, null, -5);

        // Both arrive without a host step, so Send delivers before it returns; a null style
        // arrives as an empty string.
        Assert.Equal([(new Vector3(1f, 2f, 3f), "head", 120), (Vector3.Zero, "", -5)], seen);
        Assert.Equal(40, PopupMessage.Pool.FreeCount);
        MessageBus.Unsubscribe(PopupMessage.PopupScore, listener);
    }
}
