using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

/// <summary>
/// One weak point of a boss: limb hits carrying its tag drain a small pool; when the pool is empty the weakness
/// activates (its effect, a large fixed damage to the boss, a combat message to the boss's motions) and refills, up
/// to <see cref="maxActivateCount"/> times until the next reset. Every client drains and activates from its own limb
/// hits; only the boss's owner refills drained pools, and tells the others through command 36 (sub-code 3). Authored
/// inside a <see cref="Weakness"/>. Main thread only.
/// </summary>
public sealed class WeaknessSetting : IWeaknessSetting
{
    /// <summary>The size of the recovery payload (sub-code, amount, index).</summary>
    public const int RecoverPayloadSize = 6;

    /// <summary>The size of the activation request's payload (sub-code, damage, index, position, normal).</summary>
    public const int ActivatePayloadSize = 30;

    public DRCTAG tag = DRCTAG.DRCTAG_EYE;

    /// <summary>Seconds after an activation before the owner's activation request may fire again.</summary>
    public float delayBetweenEventSec = 20f;

    public float hpMultiplierAfterEachActivation = 1.5f;

    /// <summary>Activations allowed until the next reset; 0 never activates (the damage factor still applies).</summary>
    public int maxActivateCount = 3;

    /// <summary>The damage the boss takes at each activation.</summary>
    public int damage = 1000;

    /// <summary>The pool before any scaling.</summary>
    public int weaknessHealth = 10;

    /// <summary>What the owner gives back to the pool each second.</summary>
    public int weaknessRecoverPerSecond = 200;

    /// <summary>The factor on the damage of limb hits carrying the tag.</summary>
    public float dmgMul = 1f;

    /// <summary>The id of the combat message sent to the boss's motions at activation; 0 sends none.</summary>
    public int animationEventID;

    public EffectPreset? weaknessActivateEffect;

    /// <summary>Where the weakness's bar is drawn.</summary>
    public Transform? weaknessPositionRoot;

    /// <summary>Seconds to the owner's next recovery step.</summary>
    public float recoverCountDown = 1f;

    [ContentIgnore]
    public int currentHealth { get; set; }

    [ContentIgnore]
    public int currentMaxWeaknessHealth { get; set; }

    [ContentIgnore]
    public int activatedCount { get; set; }

    /// <summary>The game-clock time before which the owner's activation request is refused.</summary>
    [ContentIgnore]
    public float nextActivateTimeSec { get; set; }

    /// <summary>Starts the weakness over for a life: no activations, the pool full at its base scaled (toward zero).</summary>
    public void reset(float scale)
    {
        activatedCount = 0;
        nextActivateTimeSec = 0f;
        currentHealth = currentMaxWeaknessHealth = (int)(weaknessHealth * scale);
    }

    /// <summary>Every client, from a tagged limb hit or command 36 sub-code 4: drains the pool by the damage and activates when it is empty.</summary>
    public void TryActivateWeakness_RPC(int baseDamage, PropShell owner, Vector3 position, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(owner);
        TryActivate(baseDamage, owner.healthM as HealthManager, owner, position, normal);
    }

    /// <summary>
    /// The drain and activation on the boss's health component (which may belong to no prop). A negative base
    /// damage counts as 0: it comes from the wire and must not fill the pool.
    /// </summary>
    internal void TryActivate(int baseDamage, HealthManager? boss, PropShell? owner, Vector3 position, Vector3 normal)
    {
        if (activatedCount >= maxActivateCount)
        {
            return;
        }

        currentHealth = Math.Max(0, currentHealth - Math.Max(0, baseDamage));
        if (currentHealth > 0 || !Activated_RPC(TimeTracker.timeSinceGameStart, position, normal))
        {
            return;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Weakness {tag} of {owner?.SceneObject.Name ?? boss?.SceneObject.Name ?? "none"} activated ({activatedCount} of {maxActivateCount}): {damage} damage"));
        boss?.DirectDamage_RPC(damage);
        if (boss is { Died: false } && animationEventID != 0 && owner?.mc is { } controller)
        {
            Characters.MotionMessages.SendCombat(controller, animationEventID, position);
        }
    }

    /// <summary>The activation itself: the effect, one more activation, the refilled pool and the next allowed time.</summary>
    public bool Activated_RPC(float now, Vector3 position, Vector3 normal)
    {
        if (activatedCount >= maxActivateCount)
        {
            return false;
        }

        if (weaknessActivateEffect is { } effect)
        {
            if (ISurfaceSpawnedObjects.Current is { } surfaces)
            {
                var list = surfaces.SpawnedObjects;
                list.Clear();
                effect.Spawn(position, normal, null, 1f, list);
                surfaces.AfterSpawn(list);
            }
            else
            {
                effect.Spawn(position, normal, null, 1f, null);
            }
        }

        activatedCount++;
        currentHealth = currentMaxWeaknessHealth = Math.Min(weaknessHealth, (int)(hpMultiplierAfterEachActivation * activatedCount * weaknessHealth));
        nextActivateTimeSec = now + delayBetweenEventSec;
        return true;
    }

    /// <summary>The owner's per-frame step: about once a second, a drained pool is refilled by the recovery rate (command 36).</summary>
    public void Update_NET(PropShell owner, int index)
    {
        recoverCountDown -= Time.DeltaTime;
        if (recoverCountDown < 0f)
        {
            if (currentHealth < currentMaxWeaknessHealth)
            {
                Recover_NET(owner, weaknessRecoverPerSecond, index);
            }

            recoverCountDown = 1f;
        }
    }

    /// <summary>Queues the recovery of the weakness at the index (sub-code 3) for the boss prop.</summary>
    public void Recover_NET(PropShell owner, int amount, int index)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var command = BaseNetComponent.CreateLocalCommand(PropShell.LocalCustomRPC.Weakness_HealthRegen);
        byte[]? buffer = BaseNetComponent.netUpdateBuffer;
        int written = BaseProtoObject.encodeI32(ref buffer, 0, amount);
        written += BaseProtoObject.encodeUI8(ref buffer, written, unchecked((byte)index));
        BaseNetComponent.netUpdateBuffer = buffer!;
        command.meta.AddRange(buffer!, written);
        NetObjManager.QueuePropCommand(owner.propInfo.propId, 0, command);
    }

    /// <summary>Every client: the pool gains the amount, up to its cap. An amount of 0 or less (from the wire) changes nothing.</summary>
    public void Recover_RPC(int amount)
    {
        if (amount <= 0)
        {
            return;
        }

        currentHealth = (int)Math.Min(currentMaxWeaknessHealth, (long)currentHealth + amount);
    }

    /// <summary>The owner's activation request (sub-code 4), once the delay since the last activation has passed.</summary>
    public void TryActivateWeakness_NET(int baseDamage, PropShell owner, int index, Vector3 position, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!owner.IsHost || !(TimeTracker.timeSinceGameStart > nextActivateTimeSec))
        {
            return;
        }

        var command = BaseNetComponent.CreateLocalCommand(PropShell.LocalCustomRPC.Weakness_ActivateWeakness);
        byte[]? buffer = BaseNetComponent.netUpdateBuffer;
        int written = BaseProtoObject.encodeI32(ref buffer, 0, baseDamage);
        written += BaseProtoObject.encodeUI8(ref buffer, written, unchecked((byte)index));
        written += BaseProtoObject.encodeVector3(ref buffer, written, position);
        written += BaseProtoObject.encodeVector3(ref buffer, written, normal);
        BaseNetComponent.netUpdateBuffer = buffer!;
        command.meta.AddRange(buffer!, written);
        NetObjManager.QueuePropCommand(owner.propInfo.propId, 0, command);
    }
}
