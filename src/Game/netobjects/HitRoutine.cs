using System.Numerics;
using Engine.Characters;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The shared hit routine: every hit gameplay detects on a networked prop. It runs on the client that detected the
/// hit, which always pushes the hit body and shows the impact effect; when that client is the host of the hit it also
/// makes the friendly-fire test, queues the hit as a prop command for the hit prop (9 for a limb hit, 38 for a simple
/// hit; every client then applies it through the prop's health component) and confirms the hit for the attacking
/// player's statistics. Main thread only: the encode buffer and the simple-hit record are shared and copied out
/// within one call; the host path allocates nothing.
/// <para>
/// The routines are members of <see cref="Utls"/> (<c>Utls.DoHit</c>, <c>Utls.SimpleHit</c>, <c>Utls.HitConfirm</c>,
/// <c>Utls.HitForceLocal</c>, <c>Utls.GetClosestRigidbody</c>, <c>Utls.DebugDoHit</c>) whose work belongs to the
/// networked objects, so they are declared here and reach every file that uses this namespace.
/// </para>
/// </summary>
public static class HitRoutine
{
    extension(Utls)
    {
        /// <summary>
        /// A limb hit, addressed to the hit child of a prop; it may dismember. It carries the weakness tag given
        /// (<see cref="DRCTAG.DRCTAG_DEFAULT"/> unless the caller knows the struck part's tag, as a weapon aimed at a
        /// boss's eye does), which the hit prop's weaknesses are matched against.
        /// </summary>
        public static void DoHit(
            uint attackerPropId,
            float targetDistance,
            object? hitInfo,
            Transform? hitTransform,
            Vector3 hitPoint,
            Vector3 normal,
            Vector2 textureCoord,
            Collider? hitCollider,
            int triangleIndex,
            ImpactEvent? impact,
            Vector3 hitDirection,
            bool canDismember,
            int damage,
            float hitForce,
            bool isHost,
            Fatality fatality,
            Teams attackerTeam,
            bool unpin,
            DRCTAG tag = DRCTAG.DRCTAG_DEFAULT)
        {
            if (normal == Vector3.Zero)
            {
                normal = Vector3.UnitY;
            }

            if (hitTransform is not null)
            {
                var prop = hitTransform.SceneObject.GetComponentInParent<PropShell>();
                if (prop is null)
                {
                    // Not networked: a health component on the object itself takes the hit here only.
                    hitTransform.SceneObject.GetComponent<IHealthComponent>()?.DoHit_RPC(attackerPropId, hitPoint, hitDirection, hitForce, damage, fatality);
                }
                else if (isHost && PassesFriendlyFire(prop, attackerTeam))
                {
                    var record = NetObjManager.propLimbHitDataPool.Get();
                    Utls.VectorToEPos(record.hitPos, hitPoint);
                    Utls.VectorToEPos(record.hitDir, hitDirection);
                    record.shotForce = hitForce;
                    record.damage = damage;
                    record.attackerPropID = attackerPropId;
                    record.canDismember = canDismember ? (byte)1 : (byte)0;
                    record.transformNameHash = TextHash.Compute(hitTransform.SceneObject.Name);
                    record.unpin = unpin ? (byte)1 : (byte)0;
                    record.drctag = (byte)tag;
                    record.Fatality = (byte)fatality;
                    var command = NewHitCommand(PROP_COMMAND.PROP_LIMB_HIT, saveHistory: 1);
                    AppendEncoded(record, command);
                    NetObjManager.propLimbHitDataPool.Release(record);
                    NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
                    HitConfirm(attackerPropId, prop);
                }

                HitForceLocal(hitForce, prop, null, hitTransform, hitPoint, hitDirection);
            }

            ISurfaceEffects.Current?.SpawnEffect(hitTransform, hitCollider, textureCoord, hitPoint, normal, triangleIndex, impact, true, 1f);
        }

        /// <summary>A hit on a prop as a whole, without limbs.</summary>
        public static void SimpleHit(
            uint attackerPropId,
            PropShell? hitProp,
            Transform? hitTransform,
            Vector3 hitPoint,
            Vector3 normal,
            Collider? hitCollider,
            ImpactEvent? impact,
            Vector3 hitDirection,
            int damage,
            float hitForce,
            bool isHost,
            Teams attackerTeam)
        {
            if (isHost && hitProp is not null && PassesFriendlyFire(hitProp, attackerTeam))
            {
                var record = NetObjManager.tempReusable_PropHitData;
                Utls.VectorToEPos(record.hitPos, hitPoint);
                Utls.VectorToEPos(record.hitDir, hitDirection);
                record.force = hitForce;
                record.damage = damage;
                record.attackerPropID = attackerPropId;
                var command = NewHitCommand(PROP_COMMAND.PROP_HIT_SIMPLE, saveHistory: 0);
                AppendEncoded(record, command);
                NetObjManager.QueuePropCommand(hitProp.propInfo.propId, 0, command);
                HitConfirm(attackerPropId, hitProp);
            }

            HitForceLocal(hitForce, hitProp, null, hitTransform, hitPoint, hitDirection);
            ISurfaceEffects.Current?.SpawnEffect(hitTransform, hitCollider, Vector2.Zero, hitPoint, normal, 0, impact, true, 1f);
        }

        /// <summary>
        /// The attacking player's hit statistic: +1 <see cref="PlayerStatType.PST_HitEnemy"/> when the attacker is a
        /// player's avatar or a monster with a player shell and the hit prop is a monster or an item.
        /// </summary>
        public static void HitConfirm(uint attackerPropId, PropShell? hitProp)
        {
            if (hitProp is null || Utls.GetPropShell(attackerPropId)?.GetUser() is not { } user)
            {
                return;
            }

            if (NetObjManager.GetShell(user.entityID) is { } shell
                && (PROP_TYPE)hitProp.propInfo.propType is PROP_TYPE.PROP_NPC or PROP_TYPE.PROP_ITEM)
            {
                shell.UpdateScoreStatByType(1, PlayerStatType.PST_HitEnemy);
            }
        }

        /// <summary>
        /// The local push of a hit: an impulse of direction × force at the point on the hit body (the nearest rigid body
        /// above the hit object, else the one on the hit transform's object, else the puppet muscle nearest the point),
        /// less the share the prop's health settings absorb. Nothing for a force of 0 or less, or for a prop with limbs.
        /// </summary>
        public static void HitForceLocal(float force, PropShell? prop, SceneObject? hitObject, Transform? hitTransform, Vector3 point, Vector3 direction)
        {
            if (force <= 0f || (prop?.healthM is { HasLimb: true }))
            {
                return;
            }

            Rigidbody? body = null;
            if (hitObject is not null)
            {
                body = hitObject.GetComponentInParent<Rigidbody>();
            }
            else if (hitTransform is not null)
            {
                body = hitTransform.SceneObject.GetComponent<Rigidbody>();
            }

            if (body is null && prop is not null)
            {
                body = GetClosestRigidbody(prop.ppm, point);
            }

            if (body is null)
            {
                return;
            }

            if (prop?.healthM?.PushRestitution is { } restitution)
            {
                force *= 1f - restitution;
            }

            body.AddForceAtPosition(direction * force, point, ForceMode.Impulse);
        }

        /// <summary>
        /// The rigid body of the puppet muscle whose target is nearest the point (the first of equally near ones); none
        /// without a puppet or muscles.
        /// </summary>
        public static Rigidbody? GetClosestRigidbody(RagdollPuppet? puppet, Vector3 point)
        {
            if (puppet is null)
            {
                return null;
            }

            Rigidbody? best = null;
            float bestDistance = float.PositiveInfinity;
            foreach (var muscle in puppet.muscles)
            {
                if (muscle.target is not { IsDestroyed: false } target)
                {
                    continue;
                }

                float distance = Vector3.Distance(target.Position, point);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = muscle.transform?.SceneObject.GetComponent<Rigidbody>();
                }
            }

            return best;
        }

        /// <summary>
        /// A debug limb hit on the named child of a prop: command 9 with the tag and the child name's hash, no force, no
        /// dismemberment; no host test, no friendly-fire test, no confirmation, no push and no effect.
        /// </summary>
        public static void DebugDoHit(uint attackerPropId, uint hitPropId, float targetDistance, DRCTAG tag, string childName, Vector3 hitPoint, Vector3 normal, Vector3 hitDirection, int damage)
        {
            var record = NetObjManager.propLimbHitDataPool.Get();
            record.damage = damage;
            record.attackerPropID = attackerPropId;
            record.drctag = (byte)tag;
            record.transformNameHash = TextHash.Compute(childName ?? string.Empty);
            record.hitPos = Utls.VectorToEPos(hitPoint);
            record.hitDir = Utls.VectorToEPos(hitDirection);
            record.shotForce = 0f;
            record.canDismember = 0;
            record.unpin = 0;
            record.Fatality = (byte)Fatality.None;
            var command = NewHitCommand(PROP_COMMAND.PROP_LIMB_HIT, saveHistory: 1);
            AppendEncoded(record, command);
            NetObjManager.propLimbHitDataPool.Release(record);
            NetObjManager.QueuePropCommand(hitPropId, 0, command);
        }
    }

    /// <summary>The friendly-fire test: the hit prop has no team or another team than the attacker's.</summary>
    private static bool PassesFriendlyFire(PropShell prop, Teams attackerTeam) => prop.team == Teams.TEAM_NONE || prop.team != attackerTeam;

    private static PropCommand NewHitCommand(PROP_COMMAND number, byte saveHistory)
    {
        var command = NetObjManager.propCommandPool.Get();
        command.Clear();
        command.command = (ushort)number;
        command.remoteOnly = 0;
        command.saveHistory = saveHistory;
        return command;
    }

    private static void AppendEncoded(IProtoObject record, PropCommand command)
    {
        byte[]? buffer = Utls.hitdataEncode;
        int written = record.__encode(ref buffer, 0);
        command.meta.AddRange(buffer, written);
    }
}
