using System.Numerics;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using TweenApi = Quillfrost.Simulation.Tween;

namespace Quillfrost.Tests.Simulation;

/// <summary>The tween clock and the ends of passes: loops, ping-pong, carried overshoot, delayed starts and clocks that cannot run.</summary>
[Collection(CoreStatics.Name)]
public class TweenPassTests
{
    private static readonly Vector3 Ten = new(10, 0, 0);

    [Fact]
    public void AtPointThreeSecondsAFrameTheFirstPassEndsInTheFourthFrameAndTheSecondStartsWithItsOvershoot()
    {
        using var host = TweenHost.Create(0.3);
        var entity = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, Ten, Vector3.Zero, loop: 1);

        // Frame by frame: the clock, the normalized time, the loops left and the position shown.
        var expected = new (float Time, float Normalized, int Loop, float X)[]
        {
            (0.3f, 0.3f, 1, 3f), (0.6f, 0.6f, 1, 6f), (0.9f, 0.9f, 1, 9f),
            (0.2f, 1f, 0, 10f),
            (0.5f, 0.5f, 0, 5f),
        };
        foreach (var (time, normalized, loop, x) in expected)
        {
            host.Step();
            var tween = host.Base(entity);
            Assert.Equal(time, tween.Time, 1e-5);
            Assert.Equal(normalized, tween.NormalizedTime, 1e-5);
            Assert.Equal(loop, tween.Loop);
            Assert.Equal(x, host.Position(entity).X, 1e-4);
        }

        Assert.False(host.Finished(entity));
    }

    /// <summary>
    /// At 0.25 s a frame over one-second passes: the frame whose last pass ends (its deferred finish is played back at
    /// the end of that frame), and the position the tween rests at.
    /// </summary>
    [Theory]
    [InlineData(0, false, 4, 10f)]
    [InlineData(2, false, 12, 10f)]
    [InlineData(-2, false, 4, 10f)]
    [InlineData(0, true, 8, 0f)]
    [InlineData(1, true, 16, 0f)]
    public void ATweenRunsLoopPlusOnePassesAndAPingPongOneRestsAtItsStart(int loop, bool pingPong, int finishedInFrame, float restsAt)
    {
        using var host = TweenHost.Create(0.25);
        var entity = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, Ten, Vector3.Zero, loop: loop, pingPong: pingPong);
        host.Manager.AddComponent<TweenNoAutoRemove>(entity);

        host.Step(finishedInFrame - 1);
        Assert.False(host.Finished(entity));
        host.Step();
        Assert.True(host.Finished(entity));
        Assert.Equal(restsAt, host.Position(entity).X, 1e-4);

        // Finished for good: the clock no longer moves.
        var time = host.Base(entity).Time;
        host.Step(3);
        Assert.Equal(time, host.Base(entity).Time);
        Assert.Equal(restsAt, host.Position(entity).X, 1e-4);
    }

    [Fact]
    public void EachNewPassJumpsBackToTheStartAndAPingPongPassRunsTheCurveBackwards()
    {
        using var host = TweenHost.Create(0.25);
        var looping = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, Ten, Vector3.Zero, EaseType.easeInQuad, loop: 1);
        var pingPong = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, Ten, Vector3.Zero, EaseType.easeInQuad, pingPong: true);
        var xs = new List<(float Looping, float PingPong)>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            xs.Add((host.Position(looping).X, host.Position(pingPong).X));
        }

        // Quadratic in: 0.625, 2.5, 5.625, 10; then the loop starts again while the ping-pong eases 1 − t back.
        Assert.Equal([(0.625f, 0.625f), (2.5f, 2.5f), (5.625f, 5.625f), (10f, 10f), (0.625f, 5.625f), (2.5f, 2.5f)], xs);
    }

    [Fact]
    public void AnEndlessTweenNeverFinishesAndADurationOfZeroShowsItsEndAndFinishesInItsFirstUpdate()
    {
        using var host = TweenHost.Create(0.25);
        var endless = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, Ten, Vector3.Zero, loop: -1, pingPong: true);
        var instant = TweenApi.MoveEntity(host.Manager.CreateEntity(), 0f, Ten, Vector3.Zero);
        host.Manager.AddComponent<TweenNoAutoRemove>(instant);

        host.Step();
        Assert.Equal(10f, host.Position(instant).X);
        Assert.True(host.Finished(instant));

        host.Step(99);
        Assert.False(host.Finished(endless));
        Assert.Equal(-1, host.Base(endless).Loop);
    }

    [Fact]
    public void ANegativeClockHoldsTheValueUntilItReachesZero()
    {
        using var host = TweenHost.Create(0.25);
        var entity = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, Ten, Vector3.Zero);
        var tween = host.Base(entity);
        tween.Time = -0.5f;
        tween.NormalizedTime = 0.5f;
        host.Manager.SetComponent(entity, tween);

        var xs = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            xs.Add(host.Position(entity).X);
        }

        // −0.25: held at the half-way point; 0: the pass starts; 0.25: a quarter of the way.
        Assert.Equal([5f, 0f, 2.5f], xs);
    }

    /// <summary>
    /// A clock or a duration that is not a number (or a clock at +∞, a duration of −∞) would stall for ever or carry
    /// infinite clocks: such a tween shows its end, finishes, and is logged once.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, -1, true)]
    [InlineData(float.NaN, 1f, 3, false)]
    [InlineData(float.PositiveInfinity, 1f, -1, false)]
    [InlineData(0f, float.NaN, 0, true)]
    [InlineData(0f, float.NegativeInfinity, -1, true)]
    public void ATweenWhoseClockCannotRunFinishesAtItsEndInsteadOfStalling(float time, float duration, int loop, bool pingPong)
    {
        using var log = Engine.Logging.Log.Capture();
        using var host = TweenHost.Create(0.25);
        var entity = TweenApi.MoveEntity(host.Manager.CreateEntity(), duration, Ten, Vector3.Zero, loop: loop, pingPong: pingPong);
        host.Manager.AddComponent<TweenNoAutoRemove>(entity);
        var tween = host.Base(entity);
        tween.Time = time;
        host.Manager.SetComponent(entity, tween);

        host.Step();
        Assert.Equal(1f, host.Base(entity).NormalizedTime);
        Assert.Equal(10f, host.Position(entity).X);
        Assert.True(host.Finished(entity));
        host.Step(3);
        Assert.Single(log.Entries, e => e.Level == Engine.Logging.LogLevel.Warning && e.Message.Contains("not a number", StringComparison.Ordinal));
    }

    /// <summary>
    /// A duration of +∞ (a fly-off at speed 0) is a tween that never moves: Time / ∞ is 0, whatever the clock, in
    /// either direction; it neither finishes nor is refused.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void AnEndlessDurationHoldsTheStartValueForEverAndNeverFinishes(int loop, bool pingPong)
    {
        using var log = Engine.Logging.Log.Capture();
        using var host = TweenHost.Create(0.25);
        var entity = TweenApi.MoveEntity(host.Manager.CreateEntity(), float.PositiveInfinity, Ten, Vector3.Zero, EaseType.easeInQuint, loop: loop, pingPong: pingPong);

        host.Step(400);
        Assert.Equal((0f, 0f), (host.Base(entity).NormalizedTime, host.Position(entity).X));
        Assert.Equal(100f, host.Base(entity).Time, 1e-3);
        Assert.False(host.Finished(entity));
        Assert.DoesNotContain(log.Entries, e => e.Level >= Engine.Logging.LogLevel.Warning);
    }
}
