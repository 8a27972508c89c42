using System.Numerics;
using Engine.Effects;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

public partial class HealthManager
{
    /// <summary>The most fragments a size-picked explosion makes.</summary>
    public const int MaxSizedFragments = 50;

    /// <summary>
    /// The death, on every client: health 0; while invulnerable nothing more (the prop stays alive at 0 until the
    /// first hit after the invulnerability); else the boss's and the owner's statistics, the kill score, the death
    /// count, the effect, the loot, the monster's death message, the dead tag, and the death mode's own steps, then
    /// <see cref="OnDeathEventKiller_RPC"/>. Damage, fatality and reason are for subclasses. A second death does nothing.
    /// </summary>
    public virtual void DoDied_RPC(uint attackerPropId, int damage, Vector3 hitPosition, Vector3 shotDirection, Fatality fatality, DeathReason reason)
    {
        if (Died)
        {
            return;
        }

        var prop = GetPropShell();
        if (prop is not null)
        {
            CurHealth = 0;
        }

        bool invulnerable = IsInvulnerable;
        if (invulnerable)
        {
            return;
        }

        if (prop is { IsBoss: true })
        {
            // Every client credits its own local player with the boss.
            AddStat(LocalShell(), 1, PlayerStatType.PST_BossDefeated);
            prop.boss!.OnDied_RPC(attackerPropId);
        }

        if (PlayerOrMonster(Utls.GetPropShell(attackerPropId)) is { } attacker)
        {
            if (prop is { IsHost: true })
            {
                if ((PROP_TYPE)prop.propInfo.propType == PROP_TYPE.PROP_NPC)
                {
                    AddStat(ShellOf(attacker), 1, PlayerStatType.PST_Kills);
                }

                if (prop.entityID > 0)
                {
                    AddStat(Utls.GetPlayerShell(prop.entityID), 1, PlayerStatType.PST_PlayerDeath);
                }
            }

            if (scoreComponent is { Enabled: true } score)
            {
                score.TriggerKillScore(attacker, hitPosition);
            }
        }

        Died = true;
        CurDeathCount += 1;
        deathEffect?.Spawn(hitPosition, shotDirection, null, 1f, null);
        DoLootDrop_NET(hitPosition);
        if (prop is not null)
        {
            MotionMessages.SendCombat(prop.mc, CombatMessageIds.MSG_DEFENDER_KILLED, hitPosition);
            if (EntityWorld() is { } manager && manager.Exists(prop.UCSEntity))
            {
                manager.AddComponent<IsDeadTag>(prop.UCSEntity);
            }

            if (prop.nmagent is { } agent)
            {
                agent.Enabled = false;
            }
        }

        switch (_deathMode)
        {
            case DeathMode.Normal:
                DieNormally(prop);
                break;
            case DeathMode.Ghost:
                DieAsGhost(prop);
                break;
            case DeathMode.Replace:
                Facade.LogError(0, $"HealthManager: death mode Replace should not be reached ({SceneObject.Name}, prop {prop?.propInfo.propId ?? 0})");
                break;
            case DeathMode.Event:
                OnDeathEventProp.Invoke(prop);
                OnDeathEvent.Invoke(hitPosition, shotDirection);
                if (RemoveAfterDeathDelay && prop is not null)
                {
                    NetObjManager.RemoveNetworkProp(prop, destoryDelay);
                }

                break;
        }

        OnDeathEventKiller_RPC.Invoke(attackerPropId);
    }

    /// <summary>Breaks the object (the prop's, else this one) into fragments; false only without an exploder.</summary>
    public bool ExplodeObj()
    {
        if (GetComponent<IBurnStatus>() is { } burn)
        {
            burn.RemoveAttachedFX();
            burn.pendingDestroy = true;
        }

        bool shared = explosionOverride is null;
        var exploder = explosionOverride ?? MeshExploder.Shared;
        if (exploder is null)
        {
            return false;
        }

        var prop = GetPropShell();
        var target = prop?.SceneObject ?? SceneObject;
        var renderer = target.GetComponent<MeshRenderer>();
        int count = shared ? SharedFragmentCount(renderer) : exploder.fragmentCount;
        if (prop is null)
        {
            exploder.Explode(target, count, () => Destroy(target));
        }
        else if (prop.IsExplodable)
        {
            if (shared && renderer is not null)
            {
                exploder.Explode(target, count, null);
            }
            else
            {
                exploder.Explode(target);
            }
        }

        return true;
    }

    /// <summary>The same as <see cref="ExplodeObj"/>, for events bound in content.</summary>
    public void Event_Explode() => ExplodeObj();

    /// <summary>
    /// The owner's fall death: command 18 with reason <see cref="DeathReason.FallDeath"/>, the up vector, the prop's
    /// position and the prop's own id as the attacker. Elsewhere nothing.
    /// </summary>
    public void DoDeath_NET()
    {
        if (GetPropShell() is not { IsHost: true } prop)
        {
            return;
        }

        var command = NetObjManager.propCommandPool.Get();
        command.Clear();
        command.command = (ushort)PROP_COMMAND.PROP_DODIE;
        command.issuedTime = Time.RealtimeSinceStartup;
        byte[]? buffer = netUpdateBuffer;
        int written = BaseProtoObject.encodeUI8(ref buffer, 0, (byte)DeathReason.FallDeath);
        written += BaseProtoObject.encodeVector3(ref buffer, written, Vector3.UnitY);
        written += BaseProtoObject.encodeVector3(ref buffer, written, prop.WorldPos);
        written += BaseProtoObject.encodeUI32(ref buffer, written, prop.propInfo.propId);
        netUpdateBuffer = buffer;
        command.meta.AddRange(buffer, written);
        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    /// <summary>Rolls the death drop and hands it, with the damage history, to the scene's loot manager.</summary>
    public void DoLootDrop_NET(Vector3 spawnPosition)
    {
        spawnDataArray.Clear();
        if (deathDrop is ILootTable table && ILootSpawnManager.Current is { } loot)
        {
            table.CalculateDropResult(spawnDataArray);
            loot.SpawnLoot_NET(spawnDataArray, attackerDamageHistory, spawnPosition);
        }
    }

    private void DieNormally(PropShell? prop)
    {
        if (ragdoll is not null)
        {
            ragdoll.Kill();
        }
        else
        {
            SetStoredColliders(false);
        }

        if (prop is null)
        {
            ExplodeObj();
            return;
        }

        prop.OnKilled();
        if (!ExplodeObj())
        {
            MotionMessages.SendTrigger(prop.mc, AnimationTriggerMessage.MSG_DEATH);
        }

        if (destoryDelay >= 0f)
        {
            NetObjManager.RemoveNetworkProp(prop, destoryDelay);
        }
    }

    private void DieAsGhost(PropShell? prop)
    {
        if (prop is null)
        {
            return;
        }

        prop.GetComponentInChildren<ISkinReplacer>()?.ApplySkin(deathSkinMaterial, deathLayer);
        foreach (var item in HeldItems(prop))
        {
            item.GetComponentInChildren<ISkinReplacer>()?.ApplySkin(deathSkinMaterial, deathLayer);
            if (item.GetComponentInChildren<IAmmoDisplay>() is { isShow: true } display)
            {
                display.Hide();
            }
        }

        if (IsLocalPlayerBody(prop) && GameRunTime.HasInstance)
        {
            GameRunTime.Instance?.SetLocalPlayerStatus(LocalPlayerStatus.Dead, true);
        }
    }

    /// <summary>The props of the equipment entries held in index 0 of a player body's avatar state that still exist.</summary>
    private static IEnumerable<PropShell> HeldItems(PropShell prop)
    {
        if (prop.avatarPropStateHander is not { } handler)
        {
            yield break;
        }

        var states = handler.avatarStateData.EquipmentStates;
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].heldIndex == 0 && Utls.GetPropShell(states[i].itemPropID) is { } item)
            {
                yield return item;
            }
        }
    }

    /// <summary>The stored non-trigger colliders switched on or off.</summary>
    private void SetStoredColliders(bool enabled)
    {
        foreach (var collider in storedColliders)
        {
            if (!collider.IsDestroyed && !collider.IsTrigger)
            {
                collider.Enabled = enabled;
            }
        }
    }

    /// <summary>
    /// The shared exploder's fragment count: <see cref="explodeFragCount"/> above 1; otherwise 2, or with a mesh
    /// renderer four times the length of its bounds' size, rounded toward zero, from 2 to 50.
    /// </summary>
    private int SharedFragmentCount(MeshRenderer? renderer)
    {
        if (explodeFragCount > 1)
        {
            return explodeFragCount;
        }

        return renderer is null ? 2 : Math.Clamp((int)(renderer.Bounds.Size.Length() * 4f), 2, MaxSizedFragments);
    }
}
