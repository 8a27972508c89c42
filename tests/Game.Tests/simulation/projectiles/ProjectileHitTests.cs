using System.Numerics;
using Engine.Entities.Core;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;
using static Quillfrost.Tests.Simulation.ViewRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>The end of a projectile's flight: damage where the struck prop is hosted, the impact, its remote visuals, then the listeners.</summary>
[Collection(CoreStatics.Name)]
public class ProjectileHitTests
{
    /// <summary>Cases: hits resolved on the host only, the struck prop hosted here; then simple-hit commands queued and remote visuals sent.</summary>
    [Theory]
    [InlineData(true, false, 0, 1)]
    [InlineData(true, true, 1, 1)]
    [InlineData(false, true, 1, 0)]
    public void AHitDealsDamageOnlyWhereTheStruckPropIsHostedAndTheHostSendsOneVisualPerEffectWithAResource(bool hostOnly, bool hostedHere, int commands, int visuals)
    {
        using var host = SimulationHost.Create();
        using var surface = new RecordingSurface(
            new SurfaceSpawnedData(new SceneObject("spark"), 77, new Vector3(0, 0, 4.5f), Quaternion.Identity, 1.5f),
            new SurfaceSpawnedData(new SceneObject("smoke"), 0, new Vector3(0, 0, 4.5f), Quaternion.Identity, 2f));
        var m = host.Manager;
        var target = MakeProp(PROP_TYPE.PROP_AVATAR, 60, hostedHere ? HostingState.Hosting : HostingState.Client, o =>
        {
            var body = Child(o, "body");
            body.Transform.Position = new Vector3(0, 0, 5);
            body.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 1);
        });
        var hits = new ProjectileHitClass<ProjectileType_Enemy_01>();
        hits.Init(null, hostOnly);
        var ended = new List<Entity>();
        hits.OnHitCompleteCB += ended.Add;
        var projectile = Projectile<ProjectileType_Enemy_01>(m, Vector3.Zero, new Vector3(0, 0, 10), duration: 0.2f);
        hits.Step();

        host.Step(20);

        Assert.Equal([projectile], ended);
        Assert.Single(surface.Impacts);
        var queued = Queued.Where(q => q.command.command == (ushort)PROP_COMMAND.PROP_HIT_SIMPLE).ToList();
        Assert.Equal(commands, queued.Count);
        Assert.All(queued, q => Assert.Equal(60u, q.propId));
        var sent = Server.OfType<SpawnRemoteVisual>().ToList();
        Assert.Equal(visuals, sent.Count);
        Assert.All(sent, v => Assert.Equal((77, 1.5f, 4.5), (v.resID, v.duration, v.pos.z)));
        _ = target;
    }

    [Fact]
    public void AFlightThatEndsWithoutAHitRunsOnlyTheListenersAndEachProjectileIsRegisteredOnce()
    {
        using var host = SimulationHost.Create();
        using var surface = new RecordingSurface(new SurfaceSpawnedData(new SceneObject("spark"), 77, Vector3.Zero, Quaternion.Identity, 1f));
        var m = host.Manager;
        var hits = new ProjectileHitClass<ProjectileType_Enemy_01>();
        hits.Init(null, hostOnly: true);
        var ended = new List<Entity>();
        hits.OnHitCompleteCB += ended.Add;
        var mine = Projectile<ProjectileType_Enemy_01>(m, Vector3.Zero, new Vector3(0, 0, 10), duration: 0.1f);
        var notHosted = Projectile<ProjectileType_Enemy_01>(m, Vector3.UnitX, new Vector3(1, 0, 10), duration: 0.1f, hosted: false);

        using var log = Log.Capture();
        hits.Step();
        hits.Step();
        host.Step(20);

        Assert.Equal([mine], ended);
        Assert.False(m.HasComponent<HitCompleteCallback>(notHosted));
        Assert.Empty(surface.Impacts);
        Assert.Empty(Server.OfType<SpawnRemoteVisual>());
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
