using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Mathematics;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.Simulation;

/// <summary>
/// Gun attackers as the game has them (an enemy prop with ports, converted at its spawn) and attacker entities built
/// by hand the way the conversion leaves them, with a look at the projectiles they fired.
/// </summary>
internal static class GunRig
{
    /// <summary>A hosted enemy prop with a one-line gun of the given ports (each facing its direction), spawned at the origin.</summary>
    public static (PropShell Prop, Enemy_Projectile_01_Attack Gun) Ship(uint propId, GunAttackSetting setting, params Vector3[] portDirections) =>
        Ship<Enemy_Projectile_01_Attack>(propId, setting, null, portDirections);

    /// <summary>As <see cref="Ship(uint, GunAttackSetting, Vector3[])"/> with a gun of type T, set up by <paramref name="setUp"/> before the spawn.</summary>
    public static (PropShell Prop, T Gun) Ship<T>(uint propId, GunAttackSetting setting, Action<T>? setUp, params Vector3[] portDirections)
        where T : EnemyBaseGunAttack<ProjectileType_Enemy_01>, new()
    {
        T gun = null!;
        var prop = MakeProp(PROP_TYPE.PROP_NPC, propId, build: o =>
        {
            o.AddComponent<QFTObjectToEntityConverter>();
            gun = o.AddComponent<T>();
            for (int i = 0; i < portDirections.Length; i++)
            {
                var port = Child(o, "port " + i);
                port.Transform.LocalPosition = new Vector3(i, 0, 0);
                port.Transform.LocalRotation = VectorMath.LookRotationSafe(portDirections[i], Vector3.UnitY);
                gun.gunTransforms.Add(port.Transform);
            }

            gun.gunAttackSetting = setting;
            setUp?.Invoke(gun);
        });
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        return (prop, gun);
    }

    /// <summary>Gives the entity one target at the position (the sensing would).</summary>
    public static void Target(EntityManager m, Entity entity, Vector3 at)
    {
        var targets = m.HasBuffer<HasTarget>(entity) ? m.GetBuffer<HasTarget>(entity) : m.AddBuffer<HasTarget>(entity);
        targets.Add(new HasTarget { targetPropId = 99, targetPos = at });
    }

    /// <summary>A hosted attacker entity with the given aim lines from the origin, as the conversion leaves it.</summary>
    public static Entity Attacker(EntityManager m, Vector3[] lineEnds, int remaining, float next, ProjectilePattern pattern, Vector3[]? targets = null)
    {
        var template = ViewRig.Template<ProjectileType_Enemy_01>(m, 0.1f);

        var entity = m.CreateEntity();
        m.AddComponent<IsHost>(entity);
        m.AddComponent(entity, new AttackerPropID { propId = 7 });
        m.AddComponent(entity, new Projectile { Template = template, hitLayer = Engine.Physics.Physics.AllLayers });
        m.AddComponent(entity, pattern);
        m.AddComponent(entity, new AttackCount { RemainingAttacks = remaining });
        m.AddComponent(entity, new AttackTime { NextAttackTime = next });
        var buffer = m.AddBuffer<AttackOrientationBuffer>(entity);
        foreach (var end in lineEnds)
        {
            buffer.Add(new AttackOrientationBuffer { attackPoint = new AttackOrientation { origin = Vector3.Zero, target = end } });
        }

        var found = m.AddBuffer<HasTarget>(entity);
        foreach (var at in targets ?? [])
        {
            found.Add(new HasTarget { targetPropId = 99, targetPos = at });
        }

        return entity;
    }

    /// <summary>The live projectiles of the type (flying tweens), in query order.</summary>
    public static List<Entity> Projectiles<TTag>(EntityManager m)
        where TTag : unmanaged
    {
        var query = m.CreateEntityQuery(ComponentType.ReadOnly<TTag>(), ComponentType.ReadOnly<TweenMove>());
        var found = new List<Entity>();
        foreach (var chunk in query.Chunks)
        {
            found.AddRange(chunk.Entities.ToArray());
        }

        return found;
    }

    public static List<Entity> Projectiles(EntityManager m) => Projectiles<ProjectileType_Enemy_01>(m);

    /// <summary>The direction a projectile flies, normalised.</summary>
    public static Vector3 Heading(EntityManager m, Entity projectile)
    {
        var move = m.GetComponent<TweenMove>(projectile);
        return Vector3.Normalize(move.To - move.From);
    }
}
