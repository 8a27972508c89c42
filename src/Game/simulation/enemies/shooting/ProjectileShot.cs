using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Entities.Core;
using Engine.Entities.Mathematics;
using Engine.Entities.Systems;
using Engine.Physics;
using Engine.Random;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// The shot of one socket of the object-side shooters (the attackers and the turret): a pooled muzzle flash for
/// 0.3 s with the fire sound, the socket turned towards the aim point (perhaps scattered), and a pooled projectile
/// flown by the tween library along the socket to the travel distance, ray-tested against every layer but 2. The
/// projectiles are local objects: their hit callback only hands them back to the pool. Main thread.
/// </summary>
public static class ProjectileShot
{
    /// <summary>The layers a projectile's flight is tested against: every layer except layer 2 (ignored by ray casts).</summary>
    public const int LayerMask = -5;

    /// <summary>Seconds the muzzle flash stays before it goes back to its pool.</summary>
    public const float MuzzleFlashTime = 0.3f;

    /// <summary>The priority offset of the sounds the shooters play.</summary>
    public const int SoundPriorityOffset = 50;

    /// <summary>The loaded template of a resource id, or none (no id, or a resource not loaded).</summary>
    public static Template? TemplateOf(AssetReferenceResID? id) =>
        id is null ? null : AssetTheme.PropLookUpByResID(id.ResIDKey)?.LoadedTemplate;

    /// <summary>Plays <paramref name="soundId"/> at <paramref name="position"/> when it names a sound and a player exists.</summary>
    public static void PlaySound(string? soundId, Vector3 position)
    {
        if (!string.IsNullOrEmpty(soundId) && SoundItems.ControllerExists)
        {
            SoundItems.PlayAt(soundId, position, priorityOffset: SoundPriorityOffset);
        }
    }

    /// <summary>
    /// The point a shot at <paramref name="target"/> aims at before the scatter: the position of an item, static
    /// object or simulation prop; for an avatar or NPC with enough skinned meshes a mesh chosen with one draw of the
    /// global generator; else the position raised by the rule's height along the target's up.
    /// </summary>
    public static Vector3 AimPoint(PropShell target, in ShotRule rule)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.propInfo.propType > 1)
        {
            return target.WorldPos;
        }

        var meshes = target.skinnmeshes;
        if (meshes.Count >= rule.MeshesNeeded && meshes.Count > 0)
        {
            int index = (int)RandomKeeper.globalRandom.NextUInt((uint)meshes.Count);
            return meshes[index].Transform.Position;
        }

        return target.WorldPos + (rule.FallbackHeight * target.WorldUp);
    }

    /// <summary>
    /// Fires socket <paramref name="socket"/> at <paramref name="target"/> with the settings, templates and rule of
    /// its shooter; the projectile is recorded in <paramref name="pending"/> and <paramref name="onHit"/> is its hit
    /// callback. A missing template skips its object (and a missing projectile its flight), never the rest.
    /// </summary>
    public static void Fire(
        Transform socket,
        PropShell target,
        RangeAttackSettings settings,
        Template? muzzle,
        Template? projectile,
        in ShotRule rule,
        PendingProjectiles pending,
        Action<Entity, RaycastHit> onHit)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(pending);

        var origin = socket.Position;
        if (ObjectPoolManager.Spawn(muzzle, origin, socket.Rotation) is { } flash)
        {
            ObjectPoolManager.Despawn(flash, MuzzleFlashTime);
        }

        PlaySound(settings.fireAudioID, origin);

        var aim = AimPoint(target, rule);
        float u = RandomKeeper.globalRandom.NextFloat();
        if (rule.Scatters(u, settings.chanceOfAccurate))
        {
            aim += EngineRandom.InsideUnitSphere * settings.randomRecoilAmount;
        }

        var direction = VectorMath.NormalizeSafe(aim - origin, socket.Forward);
        socket.Rotation = VectorMath.LookRotationSafe(direction, socket.Up);

        if (ObjectPoolManager.Spawn(projectile, origin, socket.Rotation) is not { } shot)
        {
            return;
        }

        shot.Transform.Rotation = socket.Rotation;
        var entity = Tween.MoveSceneObject(shot, settings.travelTime, origin + (direction * settings.travelDistance));
        if (entity.IsNull || World.DefaultWorld is not { } world)
        {
            // Without a simulation world nothing would ever bring the object back.
            ObjectPoolManager.Despawn(shot);
            return;
        }

        var manager = world.EntityManager;
        manager.AddComponent(entity, new PrevTranslation { Value = origin });
        manager.AddComponent(entity, new CanHit { layerMask = LayerMask });
        pending.Add(entity, shot);
        ECSUtil.OnHitComplete(entity, onHit);
    }
}
