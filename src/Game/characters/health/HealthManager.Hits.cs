using System.Numerics;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

public partial class HealthManager
{
    /// <summary>Bus message with the local player's new health share (a boxed float).</summary>
    public const string LocalPlayerHealthChangeMessage = "LocalPlayerHealthChange";

    /// <summary>Bus message: the local player's body was hit.</summary>
    public const string LocalPlayerPropHitMessage = "LocalPlayerPropHit";

    /// <summary>Seconds an attacker's off-screen indicator shows.</summary>
    public const float IndicatorSeconds = 2f;

    /// <summary>
    /// Subtracts damage without any hit side effects: at most the current health, nothing while invulnerable, and
    /// nothing for a negative damage (which would heal; it can come from the wire). The local player's body reports
    /// its new health share while alive. Answers the damage taken.
    /// </summary>
    public int DirectDamage_RPC(int damage)
    {
        if (damage < 0 || IsInvulnerable)
        {
            damage = 0;
        }

        int health = CurHealth;
        int taken = Math.Max(0, Math.Min(health, damage));
        CurHealth = health - taken;
        // The fraction goes boxed into the message: sent only when someone listens, so a hit allocates nothing otherwise.
        if (!Died && IsLocalPlayerBody(GetPropShell()) && MessageBus.HasListeners(LocalPlayerHealthChangeMessage))
        {
            MessageBus.Send(LocalPlayerHealthChangeMessage, HealthFraction(CurHealth));
        }

        return taken;
    }

    /// <summary>
    /// One hit, on every client: the damage (0 while invulnerable), the attacker's share in the damage history, the
    /// local player's indicator, statistics and camera shake, the monster's pain, the score, the damage events, and
    /// the death when the health reaches 0. A dead component ignores hits and fires nothing.
    /// </summary>
    public virtual void DoHit_RPC(uint attackerPropId, Vector3 hitPosition, Vector3 shotDirection, float shotForce, int damage, Fatality fatality)
    {
        if (Died)
        {
            return;
        }

        bool invulnerable = IsInvulnerable;
        if (invulnerable || damage < 0)
        {
            damage = 0;
        }

        int delta = DirectDamage_RPC(damage);
        var attacker = Utls.GetPropShell(attackerPropId);
        var attackerUser = PlayerOrMonster(attacker);
        if (attackerUser is not null)
        {
            attackerDamageHistory[attackerPropId] = attackerDamageHistory.GetValueOrDefault(attackerPropId) + delta;
        }

        if (GetPropShell() is { } prop)
        {
            if (IsLocalPlayerBody(prop))
            {
                ShowAttacker(attacker);
                var local = LocalShell();
                AddStat(local, delta, PlayerStatType.PST_DamageTaken);
                AddStat(local, damage, PlayerStatType.PST_TotalDamageDelt);
                MessageBus.Send(LocalPlayerPropHitMessage);
                var shake = MiscParamMessage.Allocate();
                shake.Type = MiscParamMessage.HitShake;
                shake.vec3Param = hitPosition;
                shake.fParam = shotForce;
                MessageBus.Send(shake);
                shake.Release();
            }

            MotionMessages.SendTrigger(prop.mc, AnimationTriggerMessage.MSG_PAIN);
            if (attacker is not null)
            {
                if (prop.IsBoss && attackerUser is not null && attackerUser.lastVictim != prop.propInfo.propId)
                {
                    attackerUser.SetLastAttacked_RPC(prop.propInfo.propId);
                }

                if (scoreComponent is { Enabled: true } score && !invulnerable)
                {
                    score.TriggerDamageScore(attackerUser, hitPosition, delta);
                }

                if (!invulnerable && prop.IsHost && attackerUser is not null && (PROP_TYPE)prop.propInfo.propType == PROP_TYPE.PROP_AVATAR)
                {
                    AddStat(ShellOf(attackerUser), damage, PlayerStatType.PST_DamageFriendly);
                }
            }
        }

        TookDamageEvent_RPC.Invoke(shotForce, damage);
        if (CurHealth <= 0)
        {
            CurHealth = 0;
            DoDied_RPC(attackerPropId, damage, hitPosition, shotDirection, fatality, DeathReason.ZeroHealth);
        }

        TookDamageEventDeathProgress_RPC.Invoke(1f - HealthFraction(CurHealth));
    }

    /// <summary>The local player's off-screen indicator for the attacker, taken away after two seconds.</summary>
    private void ShowAttacker(PropShell? attacker)
    {
        if (attacker is null)
        {
            return;
        }

        // Without an indicator there is nothing to take away later, and no delayed call (a closure) to allocate.
        if ((GameRunTime.HasInstance ? GameRunTime.Instance?.GetOffScreenIndicator() as IOffScreenIndicator : null) is not { } indicator)
        {
            return;
        }

        var target = attacker.RootTransform;
        indicator.AddTimedIndicator(target, damagerIndicatorTypeID, IndicatorSeconds);
        RemoveLater(indicator, target);
    }

    // A method of its own: the closure it makes is then allocated only here, not on every hit that shows nothing.
    private static void RemoveLater(IOffScreenIndicator indicator, Transform target) =>
        Routines.CallDelayed(IndicatorSeconds, () =>
        {
            if (!target.IsDestroyed && !(indicator is EngineObject { IsDestroyed: true }))
            {
                indicator.RemoveIndicator(target);
            }
        });
}
