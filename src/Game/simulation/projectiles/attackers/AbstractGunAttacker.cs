using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// A networked component that makes its prop's entity a projectile attacker of the type <typeparamref name="TTag"/>:
/// at conversion it writes the attacker components and makes one projectile template entity, and every frame (once
/// converted) it writes its aim lines, which the host's <see cref="SpawnProjectileSystem"/> fires. The tag decides
/// which view singleton draws, networks and resolves the projectiles. Main thread only; it writes entity data between
/// system updates.
/// </summary>
public abstract class AbstractGunAttacker<TTag> : BaseNetComponent, IConvertToEntity
    where TTag : unmanaged
{
    /// <summary>The layers every projectile's hit ray tests.</summary>
    public LayerSetting? hitLayer;

    /// <summary>Register <see cref="ProjectileSpawned"/> with the spawning system (the muzzle flash needs it).</summary>
    public bool needProjectileSpawnCB;

    /// <summary>Damage of one projectile.</summary>
    public int damage = 10;

    /// <summary>Push of one projectile, stored as its mass.</summary>
    public float hitForce = 0.1f;

    /// <summary>The template entity made by <see cref="Convert"/>, or none.</summary>
    public Entity projectileTemplate = Entity.Null;

    /// <summary>The prop's entity that <see cref="Convert"/> received, or none.</summary>
    public Entity localSpawnerEntity = Entity.Null;

    /// <summary>The simulation world's entity manager, set by <see cref="Convert"/>.</summary>
    public EntityManager? localem;

    /// <summary>Set when the application quits: nothing is cleaned up then.</summary>
    public bool isQuitting;

    private bool spawnCallbackAdded;

    /// <summary>True once <see cref="Convert"/> has run for an entity that still exists.</summary>
    protected bool Converted => IsLive(localem) && localem!.Exists(localSpawnerEntity);

    /// <summary>
    /// Writes the attacker components onto the prop's entity and makes the projectile template; then
    /// <see cref="PostConvertToEntity"/>. Called by the prop-entity bridge at each spawn.
    /// </summary>
    public virtual void Convert(Entity entity, EntityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ReleaseTemplate();
        localSpawnerEntity = entity;
        localem = manager;

        var template = manager.CreateEntity();
        manager.AddComponent(template, new Translation { Value = Transform.Position });
        manager.AddComponent(template, new Rotation { Value = Transform.Rotation });
        manager.AddComponent<TTag>(template);
        manager.AddComponent(template, new ProjectileDamage { damage = damage });
        manager.AddComponent(template, new ProjectileMass { mass = hitForce });
        projectileTemplate = template;

        var prop = GetPropShell();
        manager.AddComponent(entity, new AttackCount { RemainingAttacks = 0 });
        manager.AddComponent(entity, new AttackTime { NextAttackTime = MuteAttackAtBeginning() ? float.MaxValue : Time.GameTime });
        manager.AddComponent(entity, new AttackerPropID { propId = prop?.propInfo.propId ?? 0 });
        if (prop is { IsHost: true })
        {
            manager.AddComponent<IsHost>(entity);
        }

        manager.AddComponent(entity, new Projectile { Template = template, hitLayer = hitLayer?.hitLayer ?? 0 });
        manager.AddComponent(entity, new ProjectilePattern
        {
            timeBetweenSpawn = AttackRate(),
            completetime = ProjectileDistance() / ProjectileSpeed(),
            requireTarget = RequireTarget(),
            withInAngleToTarget = WithinAngleRad(),
            minMaxRandomRotSpeed = MinMaxRandomRotationSpeed(),
        });
        if (!manager.HasBuffer<AttackOrientationBuffer>(entity))
        {
            manager.AddBuffer<AttackOrientationBuffer>(entity);
        }

        if (needProjectileSpawnCB && manager.World.GetOrCreateSystem<SpawnProjectileSystem>() is { } spawning)
        {
            spawnCallbackAdded = spawning.AddSpawnCallback(entity, ProjectileSpawned);
        }

        PostConvertToEntity();
    }

    /// <summary>Called by the host's spawning system for each projectile, before it is made (origin, normalised direction).</summary>
    public abstract void ProjectileSpawned(Vector3 origin, Vector3 dir);

    public abstract bool RequireTarget();

    /// <summary>The angle limit in radians; 0 fires without an angle test.</summary>
    public abstract float WithinAngleRad();

    public abstract bool MuteAttackAtBeginning();

    /// <summary>Seconds between attacks.</summary>
    public abstract float AttackRate();

    public abstract float ProjectileDistance();

    public abstract float ProjectileSpeed();

    /// <summary>The least and greatest spin speed of the projectiles; (0, 0) for none.</summary>
    public abstract Vector2 MinMaxRandomRotationSpeed();

    public abstract int GunPortCount();

    /// <summary>The base gives the attacker attacks without end (the 32-bit maximum).</summary>
    public virtual void PostConvertToEntity()
    {
        if (Converted)
        {
            localem!.SetComponent(localSpawnerEntity, new AttackCount { RemainingAttacks = int.MaxValue });
        }
    }

    /// <summary>The first passing choice of <paramref name="resolver"/>, else <paramref name="authored"/>.</summary>
    protected static GunAttackSetting Resolve(GunAttackSettingResolver? resolver, GunAttackSetting authored)
    {
        if (resolver is not { choices.Count: > 0 })
        {
            return authored;
        }

        GunAttackSetting? chosen = authored;
        resolver.GetFirstPass(ref chosen);
        return chosen ?? authored;
    }

    /// <summary>The attacks left on the entity; 0 before conversion.</summary>
    protected int RemainingAttacks() =>
        Converted && localem!.TryGetComponent<AttackCount>(localSpawnerEntity, out var count) ? count.RemainingAttacks : 0;

    /// <summary>Writes line <paramref name="index"/> of the aim buffer, appending when the buffer is not that long.</summary>
    protected void WriteLine(DynamicBuffer<AttackOrientationBuffer> buffer, int index, Vector3 origin, Vector3 target)
    {
        var line = new AttackOrientationBuffer { withinCone = false, attackPoint = new AttackOrientation { origin = origin, target = target } };
        if (buffer.Length > index)
        {
            buffer[index] = line;
        }
        else
        {
            buffer.Add(line);
        }
    }

    /// <summary>The aim buffer of the converted entity, or none.</summary>
    protected bool TryGetLines(out DynamicBuffer<AttackOrientationBuffer> buffer)
    {
        buffer = default;
        return Converted && localem!.TryGetBuffer(localSpawnerEntity, out buffer);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (isQuitting)
        {
            return;
        }

        if (spawnCallbackAdded && localem?.World.GetExistingSystem<SpawnProjectileSystem>() is { } spawning)
        {
            spawning.RemoveSpawnCallback(localSpawnerEntity);
        }

        spawnCallbackAdded = false;
        ReleaseTemplate();
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit() => isQuitting = true;

    // A manager whose world was replaced (a new game in one process) may be disposed: it is left alone.
    private static bool IsLive(EntityManager? manager) => manager is not null && ReferenceEquals(manager.World, World.DefaultWorld);

    private void ReleaseTemplate()
    {
        if (IsLive(localem) && localem!.Exists(projectileTemplate))
        {
            localem.DestroyEntity(projectileTemplate);
        }

        projectileTemplate = Entity.Null;
    }
}
