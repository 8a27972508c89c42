using System.Numerics;
using Engine.Entities.Transforms;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Characters.Animation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;
using static Quillfrost.Tests.Simulation.ViewRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>The networked props of projectiles on the host: the request, the link from the notice, the pose copy and both ends.</summary>
[Collection(CoreStatics.Name)]
public class ProjectilePropTests
{
    private const int Owner = 4242;

    [Fact]
    public void ANewHostedProjectileAsksOnceForAPropOfTypeFourWithItsEntityIndex()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var (props, _) = Views();
        var projectile = Projectile<ProjectileType_Enemy_01>(m, new Vector3(1.5f, 2, 3), new Vector3(1.5f, 2, 13));
        Projectile<ProjectileType_Enemy_01>(m, Vector3.Zero, Vector3.UnitZ, hosted: false);

        props.Step();
        props.Step();

        var request = Assert.Single(Server.OfType<SpawnProp>());
        Assert.Equal(((short)4, (short)0, Owner, 0ul, 0ul), (request.propType, request.server_assign_updater, request.spawner_instId, request.parent_propId, request.parent_eId));
        Assert.Equal((1.5, 2.0, 3.0), (request.Pos.x, request.Pos.y, request.Pos.z));
        Assert.Equal(Index(projectile), request.spawnParam.AsSpan().ToArray());
        Assert.Equal(1, props.PendingCount);
        Assert.Equal(0u, m.GetComponent<ECSPropShell>(projectile).propId);
    }

    [Fact]
    public void ANoticeWhoseFirstEntryBelongsToAnotherClientStillLinksTheLaterOnesAndAShortParameterIsSkipped()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var (props, _) = Views();
        var first = Projectile<ProjectileType_Enemy_01>(m, Vector3.Zero, Vector3.UnitZ);
        var second = Projectile<ProjectileType_Enemy_01>(m, Vector3.UnitX, Vector3.UnitZ);
        props.Step();
        MakeProp(PROP_TYPE.PROP_ECS, 30, HostingState.Client);
        var theirs = MakeProp(PROP_TYPE.PROP_ECS, 31);
        var cut = MakeProp(PROP_TYPE.PROP_ECS, 32);
        var mine1 = MakeProp(PROP_TYPE.PROP_ECS, 33);
        var mine2 = MakeProp(PROP_TYPE.PROP_ECS, 34);

        using var log = Log.Capture();
        props.OnAddPropNotice(Notice(
            Entry(30, Owner, Index(first)),
            Entry(31, 999, Index(first)),
            Entry(32, Owner, 1, 2),
            Entry(33, Owner, Index(first)),
            Entry(34, Owner, Index(second))));

        Assert.Equal((first, 33u), (mine1.UCSEntity, m.GetComponent<ECSPropShell>(first).propId));
        Assert.Equal((second, 34u), (mine2.UCSEntity, m.GetComponent<ECSPropShell>(second).propId));
        Assert.Equal(0, props.PendingCount);
        Assert.True(theirs.IsHost);
        Assert.True(cut.IsHost);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("prop 32", StringComparison.Ordinal));

        // Linked: the prop takes the entity's pose each frame.
        m.SetComponent(first, new Translation { Value = new Vector3(4, 5, 6) });
        props.Step();
        Assert.Equal(new Vector3(4, 5, 6), mine1.WorldPos);
    }

    [Fact]
    public void AnUndefinedCollisionLayerLinksThePropAndLeavesItsOwnLayer()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var hits = new ProjectileHitClass<ProjectileType_Enemy_01>();
        var props = new PropViewClass<ProjectileType_Enemy_01>();
        props.Init(null, Layers.NameToLayer("NoSuchLayer"), Owner, hits);
        hits.Init(null, hostOnly: true);
        var projectile = Projectile<ProjectileType_Enemy_01>(m, Vector3.Zero, Vector3.UnitZ);
        props.Step();
        var prop = MakeProp(PROP_TYPE.PROP_ECS, 33);
        prop.SceneObject.Layer = 3;

        using var log = Log.Capture();
        props.OnAddPropNotice(Notice(Entry(33, Owner, Index(projectile))));

        Assert.Equal((projectile, 33u), (prop.UCSEntity, m.GetComponent<ECSPropShell>(projectile).propId));
        Assert.Equal(3, prop.SceneObject.Layer);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AProjectileThatEndsBeforeItsPropArrivesLeavesNoPropBehindAndALinkedOneIsRemovedAtItsEnd()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var (props, hits) = Views();
        var early = Projectile<ProjectileType_Enemy_01>(m, Vector3.Zero, Vector3.UnitZ);
        var linked = Projectile<ProjectileType_Enemy_01>(m, Vector3.UnitX, Vector3.UnitZ);
        props.Step();
        var linkedProp = MakeProp(PROP_TYPE.PROP_ECS, 41);
        props.OnAddPropNotice(Notice(Entry(41, Owner, Index(linked))));

        hits.OnHitComplete(early, default);
        m.DestroyEntity(early);
        var late = MakeProp(PROP_TYPE.PROP_ECS, 40);
        props.OnAddPropNotice(Notice(Entry(40, Owner, Index(early))));
        hits.OnHitComplete(linked, default);

        Assert.Equal(HostingState.Deleted, late.hostingState);
        Assert.Equal(HostingState.Deleted, linkedProp.hostingState);
        Assert.Equal([40u, 41u], Server.OfType<DeSpawnProp>().Select(d => (uint)d.propID).Order());
    }

    [Fact]
    public void AShotDownProjectileIsGoneAtOnceWithoutAnImpactItsSoundStoppedAndItsEntryDropped()
    {
        using var host = SimulationHost.Create();
        using var sounds = new TestSounds(host.Host.Loop, "buzz");
        using var surface = new RecordingSurface();
        var m = host.Manager;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        _ = Quillfrost.Core.GameRunTime.Instance;
        var hits = new ProjectileHitClass<ProjectileType_Enemy_01>();
        var props = new PropViewClass<ProjectileType_Enemy_01>();
        var sound = new SoundFXViewClass<ProjectileType_Enemy_01>();
        props.Init(null, 0, Owner, hits);
        hits.Init(null, hostOnly: true);
        sound.Init("buzz", 5f);
        hits.OnHitCompleteCB += sound.OnHitCompleteCB;
        hits.OnHitCompleteCB += props.OnHitCompleteCB;
        var projectile = Projectile<ProjectileType_Enemy_01>(m, new Vector3(0, 0, 1), new Vector3(0, 0, 10));
        hits.Step();
        props.Step();
        HealthManager health = null!;
        var prop = MakeProp(PROP_TYPE.PROP_ECS, 50, build: o => health = o.AddComponent<HealthManager>());
        props.OnAddPropNotice(Notice(Entry(50, Owner, Index(projectile))));
        props.Step();
        sound.Step();
        Assert.Equal(1, sound.PlayingCount);
        Assert.Single(sounds.Played);

        health.OnDeathEventProp.Invoke(prop);

        Assert.False(m.Exists(projectile));
        Assert.Equal(0, sound.PlayingCount);
        Assert.Equal(HostingState.Deleted, prop.hostingState);
        Assert.Empty(surface.Impacts);
        Assert.Equal(0, host.World.GetExistingSystem<HitCommandSystem>()!.CallbackCount);
        _ = camera;
    }

    private static (PropViewClass<ProjectileType_Enemy_01> Props, ProjectileHitClass<ProjectileType_Enemy_01> Hits) Views()
    {
        var hits = new ProjectileHitClass<ProjectileType_Enemy_01>();
        var props = new PropViewClass<ProjectileType_Enemy_01>();
        props.Init(null, 0, Owner, hits);
        hits.Init(null, hostOnly: true);
        hits.OnHitCompleteCB += props.OnHitCompleteCB;
        return (props, hits);
    }
}
