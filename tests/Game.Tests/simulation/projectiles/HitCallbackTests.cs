using System.Numerics;
using Engine.Entities.Core;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using TweenApi = Quillfrost.Simulation.Tween;

namespace Quillfrost.Tests.Simulation;

/// <summary>Registering and withdrawing projectile hit callbacks, and what becomes of callbacks whose projectile went another way.</summary>
[Collection(CoreStatics.Name)]
public class HitCallbackTests
{
    private static readonly Vector3 Far = new(0, 0, 10);

    [Fact]
    public void ASecondRegistrationIsRefusedWithAWarningAndOneForAnEntityThatCannotHitDoesNothing()
    {
        using var host = TweenHost.Create(0.25);
        var rig = new ProjectileRig(host);
        var projectile = rig.Launch(Vector3.Zero, Far);
        var second = new List<Entity>();
        var plain = TweenApi.MoveEntity(host.Manager.CreateEntity(), 1f, Far, Vector3.Zero);

        using var log = Log.Capture();
        Assert.False(ECSUtil.OnHitComplete(projectile, (e, _) => second.Add(e)));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(projectile.ToString(), StringComparison.Ordinal));
        Assert.False(ECSUtil.OnHitComplete(plain, (e, _) => second.Add(e)));
        Assert.False(host.Manager.HasComponent<HitCompleteCallback>(plain));
        Assert.Single(log.Entries);

        Assert.Equal(projectile.Index, host.Manager.GetComponent<HitCompleteCallback>(projectile).Value);
        rig.Step(5);
        Assert.Single(rig.Calls);
        Assert.Empty(second);
    }

    [Fact]
    public void AWithdrawnCallbackNeverRunsAndACallbackOfAProjectileDestroyedByOtherMeansIsForgotten()
    {
        using var host = TweenHost.Create(0.25);
        var rig = new ProjectileRig(host);
        var hits = host.World.GetExistingSystem<HitCommandSystem>()!;
        var withdrawn = rig.Launch(Vector3.Zero, Far);
        var destroyed = rig.Launch(new Vector3(3, 0, 0), new Vector3(3, 0, 10));

        ECSUtil.CleanHitComplete(withdrawn);
        ECSUtil.CleanHitComplete(withdrawn);
        Assert.False(host.Manager.HasComponent<HitCompleteCallback>(withdrawn));
        host.Manager.DestroyEntity(destroyed);
        var reused = rig.Launch(new Vector3(6, 0, 0), new Vector3(6, 0, 10), 0.5f);
        Assert.Equal(destroyed.Index, reused.Index);

        rig.Step(3);
        Assert.Equal(0, hits.CallbackCount);
        rig.Step(3);
        Assert.Equal([reused], rig.Calls.Select(c => c.Entity));
    }

    [Fact]
    public void AHitCallbackThatThrowsIsLoggedWithItsProjectileAndTheNextOneStillRuns()
    {
        using var host = TweenHost.Create(0.25);
        var rig = new ProjectileRig(host);
        var failing = TweenApi.MoveSceneObject(new SceneObject("failing"), 0.5f, Far, Vector3.Zero);
        host.Manager.AddComponent(failing, new PrevTranslation());
        host.Manager.AddComponent(failing, new CanHit { layerMask = Engine.Physics.Physics.AllLayers });
        ECSUtil.OnHitComplete(failing, (_, _) => throw new InvalidOperationException("pool is gone"));
        var next = rig.Launch(new Vector3(2, 0, 0), new Vector3(2, 0, 10), 0.5f);

        using var log = Log.Capture();
        rig.Step(4);

        Assert.Equal([next], rig.Calls.Select(c => c.Entity));
        var error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Error);
        Assert.Contains(failing.ToString(), error.Message, StringComparison.Ordinal);
        Assert.False(host.Manager.Exists(failing));
    }
}
