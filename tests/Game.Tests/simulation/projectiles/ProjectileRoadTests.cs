using System.Numerics;
using Engine.Assets;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Characters;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;
using static Quillfrost.Tests.Simulation.ViewRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>
/// Enemy projectiles on the real network road: the loopback scene server (whose virtual peer plays the other client),
/// the registry, the simulation world and the projectile type's view singleton in the scene.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class ProjectileRoadTests
{
    [Fact]
    public void AHostedProjectileGetsALinkedPropThatCarriesItsPosesAndItsHitOnAPeersPropSendsOnlyTheVisual()
    {
        using var road = SceneRoad.Attached();
        using var world = new WorldScope();
        using var surface = new RecordingSurface(
            new SurfaceSpawnedData(new SceneObject("spark"), 77, new Vector3(0, 0, 28), Quaternion.Identity, 1.5f),
            new SurfaceSpawnedData(new SceneObject("smoke"), 0, new Vector3(0, 0, 28), Quaternion.Identity, 2f));
        var view = View();
        var m = world.Manager;
        var peer = road.AddPeer("Other");
        var target = road.WaitForProp(peer.SpawnProp(SceneRoad.NpcResource, PROP_TYPE.PROP_NPC, new Vector3(0, 0, 30)));
        target.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        Assert.False(target.IsHost);

        var projectile = Projectile<ProjectileType_Enemy_01>(m, Vector3.Zero, new Vector3(0, 0, 60), duration: 3f);
        Assert.True(road.PumpUntil(() => m.Exists(projectile) && m.GetComponent<ECSPropShell>(projectile).propId != 0), "the projectile's prop was not linked");

        var request = Assert.Single(road.Scene.Log.ReceivedOf<SpawnProp>(), r => r.propType == (short)PROP_TYPE.PROP_ECS);
        Assert.Equal((0, view.InstanceId), (request.server_assign_updater, request.spawner_instId));
        Assert.Equal(Index(projectile), request.spawnParam.AsSpan().ToArray());
        uint propId = m.GetComponent<ECSPropShell>(projectile).propId;
        var prop = NetObjManager.GetPropShell(propId)!;
        Assert.True(prop.IsHost);
        Assert.Equal(projectile, prop.UCSEntity);

        // The host's poses of the prop go out for the other clients.
        Assert.True(road.PumpUntil(() => road.Scene.Log.ReceivedOf<UpdateProp>()
            .SelectMany(u => u.PropPoses.AsSpan().ToArray())
            .Any(p => p.propID == propId && p.otherPose.AsSpan().ToArray().Any(o => o.position.z > 2))), "no moving pose of the projectile's prop reached the server");

        Assert.True(road.PumpUntil(() => !m.Exists(projectile)), "the projectile did not end");
        Assert.Single(surface.Impacts);
        Assert.True(road.PumpUntil(() => road.Scene.Log.ReceivedOf<SpawnRemoteVisual>().Count > 0), "no remote visual reached the server");
        Assert.True(road.PumpUntil(() => NetObjManager.GetPropShell(propId) is null), "the projectile's prop stayed");
        road.PumpFor(0.2);
        var visual = Assert.Single(road.Scene.Log.ReceivedOf<SpawnRemoteVisual>());
        Assert.Equal((77, 1.5f), (visual.resID, visual.duration));
        Assert.DoesNotContain(road.Scene.Log.ReceivedOf<ReplicatePropCommand>(), c => c.propID == target.propInfo.propId);
    }

    [Fact]
    public void AProjectileThatEndsBeforeItsPropArrivesLeavesNoPropBehind()
    {
        using var road = SceneRoad.Attached();
        using var world = new WorldScope();
        View();
        var m = world.Manager;
        var projectile = Projectile<ProjectileType_Enemy_01>(m, Vector3.Zero, new Vector3(0, 0, 1), duration: 0.001f);

        Assert.True(road.PumpUntil(() => !m.Exists(projectile) && road.Scene.Log.ReceivedOf<SpawnProp>().Count == 1), "the projectile did not end after its request");
        Assert.True(road.PumpUntil(() => road.Scene.Log.ReceivedOf<DeSpawnProp>().Count == 1), "the late prop was not removed");
        Assert.True(road.PumpUntil(() => !NetObjManager.NetworkProps.ToArray().Any(p => (PROP_TYPE)p.propInfo.propType == PROP_TYPE.PROP_ECS)), "a projectile prop stayed in the scene");
    }

    [Fact]
    public void AProjectileWhosePropAPeerShootsDownIsGoneWithoutAnImpactAndItsPropIsRemoved()
    {
        using var road = SceneRoad.Attached();
        using var world = new WorldScope();
        using var surface = new RecordingSurface();
        const uint shootable = 611;
        Assets.Catalog.AddText("shootable_projectile", ContentKind.Template, """
            { "name": "Shootable Projectile", "components": [ { "$type": "HealthManager", "genericHealth": 5, "_deathMode": "Event", "destoryDelay": -1 } ] }
            """);
        var handle = Assets.LoadAsync<Template>("shootable_projectile");
        road.Step();
        var table = new SceneObject("projectile resources").AddComponent<AssetReferences>();
        table.SceneObject.DontDestroyOnLoad();
        table.PropLookupDict[shootable] = new AssetReferenceResConfig { templateAsset = new AssetReference("shootable_projectile"), usePool = false, ResIDKey = (int)shootable };
        AssetTheme.globalAssetRefs.Add(table);
        Assert.Equal(LoadStatus.Succeeded, handle.Status);
        var view = View((int)shootable);
        var m = world.Manager;
        var peer = road.AddPeer("Other");
        var ended = new List<Entity>();
        view.hitClass!.OnHitCompleteCB += ended.Add;

        var projectile = Projectile<ProjectileType_Enemy_01>(m, Vector3.Zero, new Vector3(0, 0, 60), duration: 30f);
        Assert.True(road.PumpUntil(() => m.GetComponent<ECSPropShell>(projectile).propId != 0), "the projectile's prop was not linked");
        uint propId = m.GetComponent<ECSPropShell>(projectile).propId;

        peer.SendCommand(propId, (ushort)PROP_COMMAND.PROP_HIT_SIMPLE, HealthRig.SimpleHit(0, 50));

        Assert.True(road.PumpUntil(() => !m.Exists(projectile)), "the shot-down projectile stayed");
        Assert.Equal([projectile], ended);
        Assert.Empty(surface.Impacts);
        Assert.True(road.PumpUntil(() => NetObjManager.GetPropShell(propId) is null), "the shot-down projectile's prop stayed");
        Assert.Single(road.Scene.Log.ReceivedOf<DeSpawnProp>(), d => d.propID == propId);
    }

    private static ProjectileType_Enemy_01_View View(int resource = (int)SceneRoad.ItemResource)
    {
        var obj = new SceneObject("projectile view");
        obj.SetActive(false);
        var view = obj.AddComponent<ProjectileType_Enemy_01_View>();
        view.projectileResId = new AssetReferenceResID { ResIDKey = resource };
        view.collisionLayerName = "Default";
        obj.SetActive(true);
        Assert.NotNull(view.hitClass);
        return view;
    }

    /// <summary>The game's simulation world for one test, made by its start-up and hooked into the loop.</summary>
    private sealed class WorldScope : IDisposable
    {
        public WorldScope() => new SimulationStartup().CreateWorld();

        public EntityManager Manager => World.DefaultWorld!.EntityManager;

        public void Dispose() => World.DisposeDefaultWorld();
    }
}
