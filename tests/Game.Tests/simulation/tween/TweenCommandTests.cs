using System.Numerics;
using Engine.Entities.Core;
using Engine.Logging;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using TweenApi = Quillfrost.Simulation.Tween;

namespace Quillfrost.Tests.Simulation;

/// <summary>Pause, resume and stop by tag, the completion callbacks and the removal of finished tweens.</summary>
[Collection(CoreStatics.Name)]
public class TweenCommandTests
{
    private static readonly Vector3 Ten = new(10, 0, 0);

    [Fact]
    public void APauseAndAResumeInTheSameFrameLeaveTheTweensPausedAndALaterResumeGoesOnWhereTheyStopped()
    {
        using var host = TweenHost.Create(0.25);
        var entity = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, Ten, Vector3.Zero, tagId: 5);
        host.Step();

        // Issued between frames, the pause holds the tween from the next frame on, where it stood.
        TweenApi.PauseByTag(5);
        TweenApi.UnPauseByTag(5);
        host.Step(3);
        Assert.True(host.Manager.HasComponent<TweenPaused>(entity));
        Assert.Equal(2.5f, host.Position(entity).X);

        // Paused already: a second pause finds no running tween and records nothing.
        TweenApi.PauseByTag(5);
        TweenApi.UnPauseByTag(5);
        host.Step();
        Assert.False(host.Manager.HasComponent<TweenPaused>(entity));
        Assert.Equal(5f, host.Position(entity).X);
        host.Step();
        Assert.Equal(7.5f, host.Position(entity).X);
    }

    [Fact]
    public void StoppingTagZeroLeavesTheProjectilesFlyingAndStoppingAllStopsThem()
    {
        using var host = TweenHost.Create(0.25);
        var plain = TweenApi.MoveEntity(host.Manager.CreateEntity(), 4f, Ten, Vector3.Zero);
        var other = TweenApi.MoveEntity(host.Manager.CreateEntity(), 4f, Ten, Vector3.Zero, tagId: 2);
        var projectile = TweenApi.MoveEntity(host.Manager.CreateEntity(), 4f, Ten, Vector3.Zero, tagId: TweenApi.ProjectileTag);
        host.Step();

        // A stop between frames finishes the tween before the next run of the tween systems, which remove it there.
        TweenApi.StopByTag(0);
        host.Step();
        Assert.False(host.Manager.Exists(plain));
        Assert.False(host.Finished(other));
        Assert.False(host.Finished(projectile));
        Assert.Equal(1.25f, host.Position(other).X);

        TweenApi.StopAll();
        host.Step();
        Assert.False(host.Manager.Exists(other) || host.Manager.Exists(projectile));
    }

    [Fact]
    public void AStoppedTweenKeepsItsValueRunsItsCallbackInTheNextFrameAndIsRemovedUnlessKept()
    {
        using var host = TweenHost.Create(0.25);
        var removed = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, Ten, Vector3.Zero);
        var kept = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, Ten, Vector3.Zero);
        host.Manager.AddComponent<TweenNoAutoRemove>(kept);
        var ran = new List<(string Name, bool Exists, float X)>();
        TweenApi.OnTweenComplete(removed, () => ran.Add(("removed", host.Manager.Exists(removed), host.Position(removed).X)));
        TweenApi.OnTweenComplete(kept, () => ran.Add(("kept", host.Manager.Exists(kept), host.Position(kept).X)));
        host.Step();

        // Stopped between frames: in the next frame, before their clocks move, both callbacks run in query order
        // while the entities exist and hold the value they had at the stop; then the one not kept is removed.
        TweenApi.StopAll();
        host.Step();
        Assert.Equal([("removed", true, 2.5f), ("kept", true, 2.5f)], ran);
        Assert.False(host.Manager.Exists(removed));
        Assert.True(host.Manager.Exists(kept));
        host.Step(3);
        Assert.Equal(2, ran.Count);
        Assert.Equal(2.5f, host.Position(kept).X);
    }

    [Fact]
    public void ACallbackOfATweenDestroyedByAnotherSystemNeverReachesTheTweenThatReusesItsIndex()
    {
        using var host = TweenHost.Create(0.25);
        var commands = host.World.GetExistingSystem<TweenCommandSystem>()!;
        var ran = new List<string>();
        var stranger = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, Ten, Vector3.Zero);
        TweenApi.OnTweenComplete(stranger, () => ran.Add("stranger"));

        // Another system destroys it; the next tween takes the same index with a new version.
        host.Manager.DestroyEntity(stranger);
        var reused = TweenApi.MoveEntity(host.Manager.CreateEntity(), 0.5f, Ten, Vector3.Zero);
        Assert.Equal(stranger.Index, reused.Index);

        Assert.True(TweenApi.OnTweenComplete(reused, () => ran.Add("own")));
        host.Step();
        Assert.Equal(1, commands.CallbackCount);
        host.Step(2);
        Assert.Equal(["own"], ran);
        Assert.Equal(0, commands.CallbackCount);
    }

    [Fact]
    public void ACallbackThatThrowsRunsOnceIsLoggedWithItsTweenAndTheNextCallbackStillRuns()
    {
        using var host = TweenHost.Create(0.25);
        var ran = new List<string>();
        var failing = TweenApi.MoveEntity(host.Manager.CreateEntity(), 0.5f, Ten, Vector3.Zero);
        var next = TweenApi.MoveEntity(host.Manager.CreateEntity(), 0.5f, Ten, Vector3.Zero);
        host.Manager.AddComponent<TweenNoAutoRemove>(failing);
        TweenApi.OnTweenComplete(failing, () =>
        {
            ran.Add("failing");
            throw new InvalidOperationException("the owner is gone");
        });
        TweenApi.OnTweenComplete(next, () => ran.Add("next"));

        using var log = Log.Capture();
        host.Step(6);

        Assert.Equal(["failing", "next"], ran);
        var error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Error);
        Assert.Contains(failing.ToString(), error.Message, StringComparison.Ordinal);
        Assert.Contains("the owner is gone", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ACallbackMayUseTheWholeApiAndATweenItMakesRunsFromThatFramesClockOn()
    {
        using var host = TweenHost.Create(0.25);
        Entity second = default;
        var first = TweenApi.MoveEntity(host.Manager.CreateEntity(), 0.25f, Ten, Vector3.Zero);
        TweenApi.OnTweenComplete(first, () =>
        {
            second = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, Ten, Vector3.Zero, tagId: 99);
            TweenApi.PauseByTag(99);
        });

        // The callbacks run before the clock, so the new tween advances in the frame that made it; the pause it
        // recorded from inside the tween systems takes effect at their next run.
        host.Step(2);
        Assert.False(host.Manager.Exists(first));
        Assert.Equal(0.25f, host.Base(second).Time);
        Assert.False(host.Manager.HasComponent<TweenPaused>(second));
        host.Step();
        Assert.True(host.Manager.HasComponent<TweenPaused>(second));
        Assert.Equal(0.25f, host.Base(second).Time);
    }
}
