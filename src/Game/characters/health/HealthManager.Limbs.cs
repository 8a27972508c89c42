using System.Numerics;
using Engine.Characters;
using Engine.Instancing;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

public partial class HealthManager
{
    private static readonly List<DamageMultiplier> multiplierScratch = [];
    private static readonly List<IDismemberment> dismembermentScratch = [];

    /// <summary>
    /// The limb hit's record for the hash: the first cached limb with that name hash; else the limb whose severed
    /// collider's object bears this component's object's name stands in with only its collider's transform. False,
    /// with the empty record, when neither is found or there is no cache.
    /// </summary>
    public bool FindLimbByHash(int hash, out LimbRecord limb)
    {
        limb = LimbRecord.None;
        var cache = limbs;
        if (cache.Length == 0)
        {
            return false;
        }

        for (var i = 0; i < cache.Length; i++)
        {
            if (cache[i].transformNameHash == hash)
            {
                limb = cache[i];
                return true;
            }
        }

        for (var i = 0; i < cache.Length; i++)
        {
            if (cache[i].gd?.colliderToDisableOnDeath is { IsDestroyed: false } collider
                && string.Equals(collider.SceneObject.Name, SceneObject.Name, StringComparison.Ordinal))
            {
                limb = limb with { transform = collider.Transform };
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A limb hit on this client (commands 9 and 38): the limb's dismembering share and body-part multiplier, the
    /// headshot statistic, the weakness of the tag (its drain, the attacker's record and its damage factor), the hit,
    /// the push of the struck limb and the limb's own health, and the unpinning of the ragdoll. The run time's
    /// no-damage switch makes it a no-op; a negative damage (from the wire) counts as 0. The shot id is not used.
    /// </summary>
    public void DoLimbHit_RPC(
        uint attackerPropId,
        Vector3 hitPosition,
        Vector3 hitDirection,
        float shotForce,
        int damage,
        bool canDismember,
        LimbRecord limb,
        bool unpin,
        int shotId,
        DRCTAG drctag,
        Fatality fatality)
    {
        if (NoTakeDamage())
        {
            return;
        }

        damage = Math.Max(0, damage);
        lastAttackerID_RPC = attackerPropId;
        var owner = GetPropShell();
        var attacker = PlayerOrMonster(Utls.GetPropShell(attackerPropId));
        if (limb.transform is not null)
        {
            bool headshot = false;
            if (limb.gd is { } dismembering)
            {
                headshot = dismembering.IsHead;
                damage = (int)dismembering.Damage_RPC(attackerPropId, damage, hitPosition, hitDirection * shotForce * MuscleHitMul, fatality, canDismember);
            }

            if (limb.dm is { } multiplier)
            {
                damage = (int)(multiplier.multiplier * damage);
                headshot |= multiplier.bodyHitType == DamageMultiplier.HeadBone;
            }

            if (headshot && attacker is not null && owner is { IsHost: true })
            {
                AddStat(ShellOf(attacker), 1, PlayerStatType.PST_HitIsHeadShot);
            }
        }

        if (FindWeaknessByTag((byte)drctag, out int index) is { } weakness)
        {
            if (weakness.maxActivateCount >= 1)
            {
                weakness.TryActivate(damage, this, owner, hitPosition, -hitDirection);
            }

            if (attacker is not null && owner is { IsBoss: true })
            {
                attacker.SetLastAttackedWeakness_RPC(owner.propInfo.propId, index);
            }

            damage = (int)(weakness.dmgMul * damage);
        }

        DoHit_RPC(attackerPropId, hitPosition, hitDirection, shotForce, damage, fatality);
        if (limb.transform is { } struck && !ReferenceEquals(struck, Transform))
        {
            ApplyForcetoTransform(struck, hitPosition, hitDirection, shotForce);
            limb.h?.DoHit_RPC(attackerPropId, hitPosition, hitDirection, shotForce, damage, fatality);
        }

        if (unpin && owner?.bp is { } behaviour)
        {
            behaviour.SetState(PuppetBehaviourState.Unpinned);
        }
    }

    /// <summary>Pushes the struck limb through the collider on its transform; nothing without a transform or collider.</summary>
    public void ApplyForcetoTransform(Transform? transform, Vector3 hitPosition, Vector3 hitDirection, float shotForce)
    {
        if (transform?.SceneObject.GetComponent<Collider>() is { } collider)
        {
            ApplyForcetoTransform(collider, hitPosition, hitDirection, shotForce);
        }
    }

    /// <summary>The collider form: the hit reaction feels the hit, the collider's rigid body takes an impulse.</summary>
    public void ApplyForcetoTransform(Collider collider, Vector3 hitPosition, Vector3 hitDirection, float shotForce)
    {
        ArgumentNullException.ThrowIfNull(collider);
        hitReaction?.Hit(collider, hitDirection * shotForce * HitRactionMul, hitPosition);
        collider.AttachedRigidbody?.AddForceAtPosition(hitDirection * shotForce * ragDollImpactMul, hitPosition, ForceMode.Impulse);
    }

    /// <summary>
    /// Builds the limb cache once, at creation: below an instanced-rendering marker the body-part multipliers are the
    /// limbs; otherwise the dismembering components are, each with the health component and multiplier on its
    /// object.
    /// </summary>
    private void BuildLimbCache()
    {
        var root = limbRoot!.SceneObject;
        if (root.GetComponentInChildren<InstancedObject>() is not null)
        {
            root.GetComponentsInChildren(multiplierScratch);
            var cache = new LimbRecord[multiplierScratch.Count];
            for (var i = 0; i < cache.Length; i++)
            {
                var multiplier = multiplierScratch[i];
                cache[i] = new LimbRecord(TextHash.Compute(multiplier.SceneObject.Name), multiplier.Transform) { dm = multiplier };
            }

            multiplierScratch.Clear();
            limbs = cache;
            return;
        }

        root.GetComponentsInChildren(dismembermentScratch);
        var records = new LimbRecord[dismembermentScratch.Count];
        for (var i = 0; i < records.Length; i++)
        {
            var limbObject = ((Component)dismembermentScratch[i]).SceneObject;
            records[i] = new LimbRecord(TextHash.Compute(limbObject.Name), limbObject.Transform)
            {
                gd = dismembermentScratch[i],
                h = limbObject.GetComponent<HealthManager>(),
                dm = limbObject.GetComponent<DamageMultiplier>(),
            };
        }

        dismembermentScratch.Clear();
        limbs = records;
    }
}
