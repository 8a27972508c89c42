/*
 * Turns received prop commands into calls on the components of the target prop. InitCB fills a
 * table indexed by command number, and an entry gets the prop, the command and a descendant
 * transform that may be null. Handlers that parse the payload read it in wire order, throw
 * ProtoDecodeException when a read does not fit, and call the component only after their reads
 * have succeeded. A prop without the wanted component is left alone. The scratch records are
 * static and shared by successive commands, so their content lasts only until the next decode of
 * the same kind, and two threads must not run these handlers at once.
 */
using Engine.Logging;
using Engine.Runtime;
using QFT;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class NetObjManager
{
    // Scratch records each decode of its command reuses.
    private static readonly PropLimbHitData limbHitScratch = new();
    private static readonly PropHitData hitScratch = new();
    /// <summary>
    /// Goes by reference to SpawnLoot_RPC, while the two hit records have their fields read out
    /// before the call. The next slot 33 command clears it, so a spawner that works on the drops
    /// later needs its own copy.
    /// </summary>
    private static readonly SpawnDataArray lootScratch = new();

    /// <summary>The table of command slots 9 to 38; 0 to 8 have no handler.</summary>
    private static CommandHandler?[] InitCB()
    {
        // The index is the wire number, and the size follows PROP_COMMAND_MAX. A new command
        // therefore gets a slot by itself, but the slot stays null until a line below assigns it.
        var table = new CommandHandler?[CommandSlotCount];
        table[(int)PROP_COMMAND.PROP_LIMB_HIT] = OnLimbHit;
        table[(int)PROP_COMMAND.PROP_LIMB_SPAWN] = OnLimbSpawn;
        // The command goes on unparsed, so reading its payload is up to the event handler. A prop
        // whose aeh is null drops it.
        table[(int)PROP_COMMAND.PROP_ZOMBIE_ANIMATION] = static (prop, command, _) => prop.aeh?.HandleRPCEvent(command);
        // Slots set to Nothing are known but have no effect. Their payload is not read, so a short
        // or odd one raises no error here.
        table[(int)PROP_COMMAND.PROP_VR_PICKUP] = Nothing;
        table[(int)PROP_COMMAND.PROP_VR_DROP] = Nothing;
        table[(int)PROP_COMMAND.PROP_VR_LOADINTOGUN] = Nothing;
        table[(int)PROP_COMMAND.PROP_VR_EJECT] = Nothing;
        table[(int)PROP_COMMAND.PROP_VR_GUN_ACTION_START] = Nothing;
        table[(int)PROP_COMMAND.PROP_VR_GUN_ACTION_END] = Nothing;
        table[(int)PROP_COMMAND.PROP_DODIE] = OnDeath;
        // No payload is read: the health to come back with is the component's own
        // originalGenericHealth.
        table[(int)PROP_COMMAND.PROP_RESURRECT] = static (prop, _, _) =>
        {
            if (prop.healthM is { } health)
            {
                health.Resurrect_RPC(health.originalGenericHealth, true);
            }
        };
        table[(int)PROP_COMMAND.PROP_DOOR_ACTION] = Nothing;
        table[(int)PROP_COMMAND.PROP_LOAD_BULLET] = Nothing;
        table[(int)PROP_COMMAND.PROP_SLIDE_PULLED] = Nothing;
        table[(int)PROP_COMMAND.PROP_VRGUN_SHOOT] = Nothing;
        table[(int)PROP_COMMAND.PROP_SWITCH_DETAIL] = static (prop, _, _) => prop.GetComponentInChildren<IDetailSwitchTarget>()?.SwitchToDetailed_RPC();
        table[(int)PROP_COMMAND.PROP_TIMELINE_COMMAND] = OnTimelineCommand;
        // The byte is read and thrown away. The read still matters as a check, since an empty
        // payload fails the command.
        table[(int)PROP_COMMAND.PROP_VRMAGZINE_UPDATE] = static (_, command, _) =>
        {
            var reader = command.meta.CreateReader();
            if (!(reader.TryReadUI8(out _)))
            {
                throw Failed(reader);
            }
        };
        table[(int)PROP_COMMAND.PROP_NETSPAWN_SPAWN] = static (prop, command, subObject) =>
        {
            // A given descendant is the only place searched: if it has no spawner, nothing spawns,
            // and the prop is not tried instead. Without a descendant, the first spawner on the
            // prop or below it is used.
            var spawner = subObject is not null ? subObject.GetComponent<INetSpawnerCommands>() : prop.GetComponentInChildren<INetSpawnerCommands>();
            spawner?.Spawn_RPC(command.meta);
        };
        table[(int)PROP_COMMAND.PROP_NETSPAWN_SETENABLE] = static (prop, command, _) =>
        {
            var reader = command.meta.CreateReader();
            if (!(reader.TryReadUI8(out byte on)))
            {
                throw Failed(reader);
            }

            // Looks on the prop itself only, not below it as the spawn command does when no
            // descendant is given.
            if (prop.GetComponent<INetSpawnerCommands>() is { } spawner)
            {
                // Only the value 1 enables spawning; 0 and 2 to 255 all turn it off.
                spawner.enableSpawning = on == 1;
            }
        };
        // Connect and disconnect share one handler, which cannot tell them apart because it does
        // not look at the command number.
        table[(int)PROP_COMMAND.PROP_MOUNTPOINT_CONNECT] = OnMountPoint;
        table[(int)PROP_COMMAND.PROP_MOUNTPOINT_DISCONNECT] = OnMountPoint;
        table[(int)PROP_COMMAND.PROP_LOAD_MAG_ANYSLOT] = static (prop, command, _) =>
        {
            var reader = command.meta.CreateReader();
            if (!(reader.TryReadUI32(out uint weapon)))
            {
                throw Failed(reader);
            }

            prop.LoadIntoFirstMatchingReceiver_RPC(weapon);
        };
        table[(int)PROP_COMMAND.PROP_SET_SCALE] = static (prop, command, _) =>
        {
            var reader = command.meta.CreateReader();
            if (!(reader.TryReadSingle(out float scale)))
            {
                throw Failed(reader);
            }

            prop.SetPropScale_RPC(scale);
        };
        table[(int)PROP_COMMAND.PROP_SPAWN_LOOT] = OnSpawnLoot;
        table[(int)PROP_COMMAND.PROP_TRIGGER_CONDITION] = OnTriggerCondition;
        table[(int)PROP_COMMAND.PROP_HEAL] = static (prop, command, _) =>
        {
            var reader = command.meta.CreateReader();
            // The healer's id comes first, then the signed amount. The payload is checked even
            // when the prop has no health component.
            if (!(reader.TryReadUI32(out uint healer) && reader.TryReadI32(out int amount)))
            {
                throw Failed(reader);
            }

            prop.healthM?.Heal_RPC(healer, amount, true);
        };
        table[(int)PROP_COMMAND.PROP_LOCAL_CUSTOM] = OnLocalCustom;
        table[(int)PROP_COMMAND.PROP_UPDATE_STATE_META] = static (prop, command, _) => RefreshPropStateMeta(prop.propInfo.propId, command.meta);
        table[(int)PROP_COMMAND.PROP_HIT_SIMPLE] = OnSimpleHit;
        return table;
    }

    /// <summary>
    /// A shared empty handler, so that these slots are not null like the ones without a handler.
    /// </summary>
    private static void Nothing(PropShell prop, PropCommand command, Transform? subObject)
    {
    }

    /// <summary>A payload read that did not fit fails the command with the reader's reason.</summary>
    private static ProtoDecodeException Failed(in ProtoReader reader) => new(reader.Error);

    /// <summary>
    /// Clears the record first, because it is reused and could otherwise keep values of the
    /// previous command. Decoding stops at meta.Count, not at the end of the buffer. The position
    /// is passed by reference so that a caller can go on reading after the record.
    /// </summary>
    private static void DecodeInto(PropLimbHitData record, PropCommand command, ref int position)
    {
        record.Clear();
        if (!record.TryDecode(command.meta.Buffer, ref position, command.meta.Count, out var error))
        {
            throw new ProtoDecodeException(error);
        }
    }

    private static void DecodeInto(PropHitData record, PropCommand command, ref int position)
    {
        record.Clear();
        if (!record.TryDecode(command.meta.Buffer, ref position, command.meta.Count, out var error))
        {
            throw new ProtoDecodeException(error);
        }
    }

    /// <summary>
    /// Here the position matters after the call: OnSpawnLoot reads the place and the seed from
    /// where this decode stopped.
    /// </summary>
    private static void DecodeInto(SpawnDataArray record, PropCommand command, ref int position)
    {
        record.Clear();
        if (!record.TryDecode(command.meta.Buffer, ref position, command.meta.Count, out var error))
        {
            throw new ProtoDecodeException(error);
        }
    }

    /// <summary>
    /// Does not clear the record, unlike the other overloads, so the caller must pass a new one, as
    /// OnLimbSpawn does.
    /// </summary>
    private static void DecodeInto(PropLimbSpawnData record, PropCommand command, ref int position)
    {
        if (!record.TryDecode(command.meta.Buffer, ref position, command.meta.Count, out var error))
        {
            throw new ProtoDecodeException(error);
        }
    }

    /// <summary>Slot 9: a limb hit on a destructible part, or on the health component's limb.</summary>
    private static void OnLimbHit(PropShell prop, PropCommand command, Transform? subObject)
    {
        int position = 0;
        DecodeInto(limbHitScratch, command, ref position);
        var hit = limbHitScratch;
        var hitPosition = Utls.ePosToVector(hit.hitPos);
        var hitDirection = Utls.ePosToVector(hit.hitDir);
        // A destructible system takes the hit for itself. Even when no part has the name hash, the
        // method returns after the warning and the health component does not see the hit.
        if (prop.GetComponent<IDestructableSystem>() is { } destructible)
        {
            if (destructible.FindPart(hit.transformNameHash) is { } part)
            {
                part.DoHit_RPC(hit.attackerPropID, hitPosition, hitDirection, hit.shotForce, hit.damage, (Fatality)hit.Fatality);
            }
            else
            {
                Log.Warning($"cmd 9: prop {prop.propInfo.propId} has no destructible part of name hash {hit.transformNameHash}");
            }

            return;
        }

        if (prop.healthM is not { } health)
        {
            return;
        }

        health.FindLimbByHash(hit.transformNameHash, out var limb);
        // The flags arrive as bytes and only 1 counts as true: a canDismember of 2 is passed on as
        // false.
        health.DoLimbHit_RPC(
            hit.attackerPropID,
            hitPosition,
            hitDirection,
            hit.shotForce,
            hit.damage,
            hit.canDismember == 1,
            limb,
            hit.unpin == 1,
            0,
            (DRCTAG)hit.drctag,
            (Fatality)hit.Fatality);
    }

    /// <summary>Slot 10: a severed limb becomes a prop of its own (made without a hosting decision).</summary>
    private static void OnLimbSpawn(PropShell prop, PropCommand command, Transform? subObject)
    {
        var spawn = new PropLimbSpawnData();
        int position = 0;
        // Decoded before the prop is examined, so a broken payload fails the command even on a
        // prop without a health component.
        DecodeInto(spawn, command, ref position);
        if (prop.healthM is not { } health)
        {
            return;
        }

        if (health.limbRoot is not { } root)
        {
            Log.Warning($"obj {prop.SceneObject.Name} no root try spawn limb hit {spawn.transformName}");
            return;
        }

        // Both the named limb and its dismemberment component must exist before the new prop is
        // made. Checking later would leave a limb prop in the registry with nothing to fill it.
        if (root.FindDeepChild(spawn.transformName) is not { } limbTransform
            || limbTransform.SceneObject.GetComponent<IDismemberment>() is not { } dismemberment)
        {
            return;
        }

        // The prop has to come first, because SpawnLimb needs its scene object. If none is made,
        // the limb stays on the body.
        var limbProp = SpawnPropInternal(
            spawn.updater_avatarID,
            spawn.noResource == 1,
            PROP_TYPE.PROP_ITEM,
            spawn.resourceId,
            spawn.limbPropId,
            Utls.ePosToVector(spawn.Pos),
            Utls.eQToQuaternion(spawn.Rot),
            false,
            true);
        if (limbProp is not null)
        {
            dismemberment.SpawnLimb(0, limbProp.SceneObject, Utls.ePosToVector(spawn.HitPos), Utls.ePosToVector(spawn.InitForce), dismemberment.ChanceOfExplodeOnSpawn);
        }
    }

    /// <summary>Slot 18: the prop dies, with the reason, force, hit position and attacker of the payload.</summary>
    private static void OnDeath(PropShell prop, PropCommand command, Transform? subObject)
    {
        // This test comes before the reads, so a prop without a health component ignores the
        // command whatever its payload holds.
        if (prop.healthM is not { } health)
        {
            return;
        }

        var reader = command.meta.CreateReader();
        // The order is that of the wire and must not change. The first read that fails ends the
        // chain, and its reason goes into the exception.
        if (!(reader.TryReadUI8(out byte reason)
            && reader.TryReadVector3(out var shotDirection)
            && reader.TryReadVector3(out var hitPosition)
            && reader.TryReadUI32(out uint attacker)))
        {
            throw Failed(reader);
        }

        // The payload has the shot direction before the hit position, but this call takes the
        // position first. Both are vectors, so the compiler would not notice a swap.
        health.DoDied_RPC(attacker, 0, hitPosition, shotDirection, Fatality.None, (DeathReason)reason);
    }

    /// <summary>Slot 25: a timeline command, by the kind in its first two bytes.</summary>
    private static void OnTimelineCommand(PropShell prop, PropCommand command, Transform? subObject)
    {
        var reader = command.meta.CreateReader();
        if (!(reader.TryReadUI16(out ushort kind)))
        {
            throw Failed(reader);
        }

        // A kind other than 1 to 4 matches no case and is ignored without an error.
        switch (kind)
        {
            case 1:
                // Kind 1 only checks that one more byte is there; no component is called.
                if (!(reader.TryReadUI8(out _)))
                {
                    throw Failed(reader);
                }

                break;
            case 2:
                // Find searches the given descendant alone when there is one, so a controller
                // elsewhere on the prop is then not used.
                Find<INetTimelineController>(prop, subObject)?.PlayDirector_RPC();
                break;
            case 3:
                if (!(reader.TryReadSingle(out float delta)))
                {
                    throw Failed(reader);
                }

                Find<ITimelineTimeReceiver>(prop, subObject)?.TimeLineTimeUpdate_RPC(delta);
                break;
            case 4:
                Find<INetSyncSequenceDirector>(prop, subObject)?.Play_RPC();
                break;
        }
    }

    /// <summary>Slots 29 and 30: the mount point's name and the other prop are read; nothing acts on them.</summary>
    private static void OnMountPoint(PropShell prop, PropCommand command, Transform? subObject)
    {
        var reader = command.meta.CreateReader();
        // The name is not kept, but it has to be read to reach the id behind it.
        if (!(reader.TryReadString(out _) && reader.TryReadUI32(out uint other)))
        {
            throw Failed(reader);
        }

        _ = GetPropShell(other);
    }

    /// <summary>Slot 33: the prop's loot spawner spreads the drops at the position with the seed.</summary>
    private static void OnSpawnLoot(PropShell prop, PropCommand command, Transform? subObject)
    {
        // Without a loot spawner the payload is not decoded at all, so a bad one goes unreported
        // on such a prop.
        if (prop.GetComponent<ILootSpawner>() is not { } spawner)
        {
            return;
        }

        int position = 0;
        DecodeInto(lootScratch, command, ref position);
        // A second reader takes over where the drop list ended. If the list took 20 bytes,
        // position is 20 and the vector is read from byte 20 on, with the seed after it.
        var reader = new ProtoReader(command.meta.Buffer, position, command.meta.Count);
        if (!(reader.TryReadVector3(out var at) && reader.TryReadI32(out int seed)))
        {
            throw Failed(reader);
        }

        spawner.SpawnLoot_RPC(lootScratch, null, at, seed);
    }

    /// <summary>Slot 34: a networked condition (kind 0), a condition met (kind 1) or an outcome (kind 2).</summary>
    private static void OnTriggerCondition(PropShell prop, PropCommand command, Transform? subObject)
    {
        var reader = command.meta.CreateReader();
        if (!(reader.TryReadUI8(out byte kind)))
        {
            throw Failed(reader);
        }

        // Kind 1 carries nothing after the kind byte, and kinds above 2 do nothing.
        switch (kind)
        {
            case 0:
                if (!(reader.TryReadString(out string name) && reader.TryReadUI8(out byte on)))
                {
                    throw Failed(reader);
                }

                prop.GetComponent<IEventTriggerConditions>()?.TriggerCondition_RPC(name, on == 1);
                break;
            case 1:
                prop.GetComponent<IEventTriggerConditions>()?.TriggerOnMet_RPC();
                break;
            case 2:
                if (!(reader.TryReadString(out string outcome)))
                {
                    throw Failed(reader);
                }

                prop.GetComponent<IBranchAggregate>()?.TriggerOutcome_RPC(outcome);
                break;
        }
    }

    /// <summary>Slot 36: a local custom action by its first byte.</summary>
    private static void OnLocalCustom(PropShell prop, PropCommand command, Transform? subObject)
    {
        var reader = command.meta.CreateReader();
        if (!(reader.TryReadUI8(out byte action)))
        {
            throw Failed(reader);
        }

        // The cast accepts any byte. A value without a case here falls through the switch and has
        // no effect.
        switch ((PropShell.LocalCustomRPC)action)
        {
            case PropShell.LocalCustomRPC.NETSPAWNER_EventOnAllKilled_RPC:
                prop.GetComponent<INetSpawnerCommands>()?.EventOnAllKilledFunc_RPC();
                break;
            case PropShell.LocalCustomRPC.VEHICLE_ALARM_BEHAVIOUR_TriggerAlarm_NET:
                prop.GetComponent<IVehicleAlarm>()?.TriggerAlarm_RPC();
                break;
            case PropShell.LocalCustomRPC.Weakness_HealthRegen:
                {
                    // The amount comes before the index on the wire. An index for which
                    // GetWeaknessByIndex gives null is skipped quietly.
                    if (!(reader.TryReadI32(out int amount) && reader.TryReadUI8(out byte index)))
                    {
                        throw Failed(reader);
                    }

                    prop.healthM?.GetWeaknessByIndex(index)?.Recover_RPC(amount);
                    break;
                }

            case PropShell.LocalCustomRPC.Weakness_ActivateWeakness:
                {
                    // All four values are read before the weakness is looked up, so a short
                    // payload fails the command even when no weakness would match.
                    if (!(reader.TryReadI32(out int baseDamage) && reader.TryReadUI8(out byte index) && reader.TryReadVector3(out var at) && reader.TryReadVector3(out var normal)))
                    {
                        throw Failed(reader);
                    }

                    prop.healthM?.GetWeaknessByIndex(index)?.TryActivateWeakness_RPC(baseDamage, prop, at, normal);
                    break;
                }

            case PropShell.LocalCustomRPC.ThrowAnimationHandler_Release:
                if (!(reader.TryReadUI8(out byte proper)))
                {
                    throw Failed(reader);
                }

                prop.GetComponentInChildren<IThrowAnimationHandler>()?.OnThrowRelease_RPC(proper == 1);
                break;
            case PropShell.LocalCustomRPC.Burn_Change:
                {
                    // 10 bytes: the code, the degree, the attacker prop and its team; anything shorter is refused.
                    if (!(reader.TryReadI32(out int degree) && reader.TryReadUI32(out uint attacker) && reader.TryReadUI8(out byte team)))
                    {
                        throw Failed(reader);
                    }

                    prop.GetComponentInChildren<IBurnEffects>()?.BurnCommand_RPC(degree, attacker, (Teams)team);
                    break;
                }
        }
    }

    /// <summary>Slot 38: a simple hit on the prop's health component, with no limb.</summary>
    private static void OnSimpleHit(PropShell prop, PropCommand command, Transform? subObject)
    {
        int position = 0;
        DecodeInto(hitScratch, command, ref position);
        // The payload of this command supplies only the attacker, position, direction, force and
        // damage. The rest is fixed: no dismembering, no unpinning, no limb and the default tag,
        // where slot 9 takes these from its record or a limb lookup.
        prop.healthM?.DoLimbHit_RPC(
            hitScratch.attackerPropID,
            Utls.ePosToVector(hitScratch.hitPos),
            Utls.ePosToVector(hitScratch.hitDir),
            hitScratch.force,
            hitScratch.damage,
            false,
            LimbRecord.None,
            false,
            0,
            DRCTAG.DRCTAG_DEFAULT,
            Fatality.None);
    }

    /// <summary>The component on the named descendant when there is one, else the first on the prop or below.</summary>
    private static T? Find<T>(PropShell prop, Transform? subObject)
        where T : class =>
        subObject is not null ? subObject.GetComponent<T>() : prop.GetComponentInChildren<T>();
}
