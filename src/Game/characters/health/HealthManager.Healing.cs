using Engine.Messaging;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

public partial class HealthManager
{
    /// <summary>The size of the heal command's payload: healer prop id, amount.</summary>
    public const int HealPayloadSize = 8;

    /// <summary>Seconds between regeneration steps.</summary>
    public const float RegenerationInterval = 1f;

    /// <summary>
    /// Queues a heal of this prop by the healer prop (command 35); any client may heal any prop. Nothing for an
    /// amount of 0 or less, off a prop, or without a scene connection.
    /// </summary>
    public void Heal_NET(uint healerPropId, int amount)
    {
        if (amount <= 0 || GetPropShell() is not { } prop || !ConnectedToScene())
        {
            return;
        }

        var command = NetObjManager.propCommandPool.Get();
        command.Clear();
        command.command = (ushort)PROP_COMMAND.PROP_HEAL;
        byte[]? buffer = netUpdateBuffer;
        int written = BaseProtoObject.encodeUI32(ref buffer, 0, healerPropId);
        written += BaseProtoObject.encodeI32(ref buffer, written, amount);
        netUpdateBuffer = buffer;
        command.meta.AddRange(buffer, written);
        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    /// <summary>
    /// A heal on this client (command 35): up to the maximum; a dead prop healed past its revival share revives; the
    /// owner credits a healer other than the prop itself. An amount of 0 or less (it can come from the wire, where a
    /// negative one would damage) changes nothing. Answers the health added. The effect flag is not used.
    /// </summary>
    public int Heal_RPC(uint healerPropId, int amount, bool showEffects)
    {
        if (amount <= 0)
        {
            return 0;
        }

        int health = CurHealth;
        int healed = Math.Max(0, Math.Min(amount, MaxHealth - health));
        int newHealth = health + healed;
        CurHealth = newHealth;
        if (Died)
        {
            float threshold = deathResAtHPCercent * MaxHealth;
            if (threshold < newHealth)
            {
                Resurrect_RPC((int)threshold, true);
            }
        }

        var prop = GetPropShell();
        if (prop is { IsHost: true }
            && Utls.GetPropShell(healerPropId) is { } healer
            && ShellOf(healer) is { } healerShell
            && healer.entityID != prop.entityID)
        {
            AddStat(healerShell, amount, PlayerStatType.PST_HealOther);
        }

        if (!Died && IsLocalPlayerBody(prop))
        {
            MessageBus.Send(LocalPlayerHealthChangeMessage, HealthFraction(newHealth));
        }

        return healed;
    }

    /// <summary>The owner's resurrection request (command 19), while connected to a scene; elsewhere nothing.</summary>
    public void Resurrect()
    {
        if (GetPropShell() is not { IsHost: true } prop || !ConnectedToScene())
        {
            return;
        }

        var command = NetObjManager.propCommandPool.Get();
        command.Clear();
        command.command = (ushort)PROP_COMMAND.PROP_RESURRECT;
        command.issuedTime = Time.RealtimeSinceStartup;
        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    /// <summary>
    /// The revival on this client: the health (with half of it again for each past death, up to the settings' count,
    /// never above the maximum), optionally a short invulnerability, the weaknesses reset, a dead body's ragdoll or
    /// colliders back (a ghost's skin and dead tag taken off; a player's body loses the dead tag and gets its pose
    /// tracking back in every death mode, a monster's stay as the death left them in the others), the local player's dead status cleared, the damage history cleared, and
    /// <see cref="RespawnEvent"/>. It also runs on a living prop.
    /// </summary>
    public void Resurrect_RPC(int health, bool invulnerable)
    {
        int bonusCount = healthSettings is { } settings ? Math.Clamp(CurDeathCount, 0, Math.Max(0, settings.maxDeathMultiplierCount)) : 0;
        var prop = GetPropShell();
        if (invulnerable && prop is not null && healthSettings is { } tuning)
        {
            TimeTillInvulnerabilityEnd = (int)MathF.Ceiling(TimeTracker.timeSinceGameStart + tuning.resurrectInvulnerableSecond);
        }

        long revived = health + (long)(bonusCount * 0.5f * health);
        CurHealth = (int)Math.Min(MaxHealth, revived);
        ResetWeaknesses(BossDifficultyScale());
        if (Died)
        {
            if (_deathMode != DeathMode.Ghost)
            {
                if (ragdoll is not null)
                {
                    ragdoll.Revive();
                    ragdoll.pinWeight = originalpinWeight;
                    ragdoll.muscleWeight = originalmuscleWeight;
                }
                else
                {
                    SetStoredColliders(true);
                }
            }
            else if (prop is not null)
            {
                RemoveDeadTag(prop);
                prop.GetComponentInChildren<ISkinReplacer>()?.RestoreOriginalSkin();
                foreach (var item in HeldItems(prop))
                {
                    item.GetComponentInChildren<ISkinReplacer>()?.RestoreOriginalSkin();
                    if (item.GetComponentInChildren<IAmmoDisplay>() is { wasShow: true } display)
                    {
                        display.Show();
                    }
                }
            }
        }

        // A player's body that revives is a target again whatever its death mode: the sensing passes over a
        // dead-tagged target and one without a pose (a normal death takes it), so the monsters would stand idle in
        // front of it for the rest of the game.
        if (Died && prop is not null && IsPlayerBody(prop))
        {
            RemoveDeadTag(prop);
            prop.OnRevived();
        }

        if (IsLocalPlayerBody(prop) && GameRunTime.HasInstance)
        {
            GameRunTime.Instance?.SetLocalPlayerStatus(LocalPlayerStatus.Dead, false);
        }

        attackerDamageHistory.Clear();
        Died = false;
        RespawnEvent.Invoke();
    }

    /// <summary>The new prop of a detail switch takes this one's current health.</summary>
    public void SwitchWith(PropShell newProp)
    {
        ArgumentNullException.ThrowIfNull(newProp);
        if (newProp.healthM is { } other)
        {
            other.CurHealth = CurHealth;
        }
    }

    /// <summary>
    /// A player body's death regeneration: at least the rate that lifts it from 0 past its revival share in the
    /// game's resurrect time (rounded toward zero). Nothing without a game setting or with a time of 0 or less.
    /// </summary>
    private void RaiseDeathRegeneration()
    {
        float seconds = GameRunTime.HasInstance ? GameRunTime.Instance?.activeGameSetting?.playerResurrectTimeSecond ?? 0f : 0f;
        if (seconds > 0f)
        {
            deathRegenSpeed = Math.Max(deathRegenSpeed, (int)(deathResAtHPCercent * MaxHealth / seconds));
        }
    }

    /// <summary>Starts the owner's once-a-second regeneration, when there is something to regenerate and it is not running.</summary>
    private void StartRegeneration()
    {
        if ((regenSpeed > 0 || deathRegenSpeed > 0) && GetPropShell() is { IsHost: true } && !Routines.IsRunning(regeneration))
        {
            regeneration = Routines.Run(ReginHealth(), this);
        }
    }

    private void StopRegeneration()
    {
        if (Routines.IsRunning(regeneration))
        {
            Routines.Kill(regeneration);
        }

        regeneration = default;
    }

    /// <summary>
    /// The regeneration routine: each second, starting at once, a heal by the prop itself at the living or the dead
    /// rate while not at full health. It heals the dead too, and runs until the component is disabled.
    /// </summary>
    private IEnumerator<Wait> ReginHealth()
    {
        while (true)
        {
            if (!FullHealth && GetPropShell() is { } prop)
            {
                Heal_NET(prop.propInfo.propId, Died ? deathRegenSpeed : regenSpeed);
            }

            yield return Wait.Seconds(RegenerationInterval);
        }
    }
}
