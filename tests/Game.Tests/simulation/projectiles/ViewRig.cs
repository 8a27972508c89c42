using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;

namespace Quillfrost.Tests.Simulation;

/// <summary>Projectiles of a type made as the spawning system makes them, add-prop notices, and a surface manager stand-in.</summary>
internal static class ViewRig
{
    /// <summary>A projectile of the type flying from <paramref name="from"/> to <paramref name="to"/>, hosted here unless told otherwise.</summary>
    public static Entity Projectile<TTag>(EntityManager m, Vector3 from, Vector3 to, float duration = 10f, bool hosted = true, uint attacker = 7)
        where TTag : unmanaged
    {
        var template = Template<TTag>(m, 0.5f);
        var projectile = SpawnProjectileSystem.CreateProjectileInstance(m, template, Engine.Physics.Physics.AllLayers, new ProjectilePattern { completetime = duration }, attacker, from, to, hosted);
        m.DestroyEntity(template);
        return projectile;
    }

    /// <summary>A projectile template of the type as a gun attacker's conversion makes it: pose, tag, damage 10, the mass.</summary>
    public static Entity Template<TTag>(EntityManager m, float mass)
        where TTag : unmanaged
    {
        var template = m.CreateEntity();
        m.AddComponent(template, new Translation());
        m.AddComponent(template, new Rotation { Value = Quaternion.Identity });
        m.AddComponent<TTag>(template);
        m.AddComponent(template, new ProjectileDamage { damage = 10 });
        m.AddComponent(template, new ProjectileMass { mass = mass });
        return template;
    }

    /// <summary>The recording scene server of the networked-objects host under the test.</summary>
    public static Quillfrost.Tests.NetObjects.RecordingSceneServer Server => (Quillfrost.Tests.NetObjects.RecordingSceneServer)Quillfrost.Core.GameRunTime.SceneServer!;

    /// <summary>One notice entry: the prop's id, its spawner's instance id and its spawn parameter.</summary>
    public static PropSync Entry(uint propId, int spawnerInstId, params byte[] spawnParam)
    {
        var sync = new PropSync();
        sync.info.propId = propId;
        sync.info.propType = (sbyte)PROP_TYPE.PROP_ECS;
        sync.info.spawner_instId = spawnerInstId;
        sync.info.spawnParam.AddRange(spawnParam);
        return sync;
    }

    /// <summary>The 4-byte spawn parameter of an entity index.</summary>
    public static byte[] Index(Entity entity) => BitConverter.GetBytes(entity.Index);

    public static AddPropNotice Notice(params PropSync[] entries)
    {
        var notice = new AddPropNotice();
        foreach (var entry in entries)
        {
            notice.syncs.Add(entry);
        }

        return notice;
    }
}

/// <summary>
/// A surface manager stand-in: records each impact and fills the shared list with the given spawned records, as the
/// surface manager does. Installed for both seams while it lives.
/// </summary>
internal sealed class RecordingSurface : ISurfaceEffects, ISurfaceSpawnedObjects, IDisposable
{
    public RecordingSurface(params SurfaceSpawnedData[] spawns)
    {
        Spawns = spawns;
        ISurfaceEffects.Current = this;
        ISurfaceSpawnedObjects.Current = this;
    }

    public SurfaceSpawnedData[] Spawns { get; set; }

    public List<Vector3> Impacts { get; } = [];

    public List<SurfaceSpawnedData> SpawnedObjects { get; } = [];

    public bool SpawnEffect(Transform? hitTransform, Collider? hitCollider, Vector2 textureCoord, Vector3 point, Vector3 normal, int triangleIndex, ImpactEvent? impact, bool decalsAllowed, float volume)
    {
        Impacts.Add(point);
        SpawnedObjects.AddRange(Spawns);
        return Spawns.Length > 0;
    }

    public void AfterSpawn(List<SurfaceSpawnedData> spawned)
    {
    }

    public void Dispose()
    {
        ISurfaceEffects.Current = null;
        ISurfaceSpawnedObjects.Current = null;
    }
}
