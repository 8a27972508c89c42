using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Engine.Runtime;
using QFT;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The incoming side of prop commands: the command table (one slot per command number, 9 to 38; 0 to 8 have none)
/// whose handler calls the addressed component's <c>_RPC</c> operation, the run of a received batch through it, and
/// the late queue that holds limb hits back until the frame's late update, so a batch's other commands (a death, say)
/// act first. A failing command is logged and the next one runs. Main thread only.
/// </summary>
internal sealed class PropCommandSlots
{
    private readonly PropRegistry props;
    private readonly RecordPool<PropCommand> commandPool;

    /// <summary>The command table: one handler per command number; slots 0 to 8 are empty.</summary>
    private readonly CommandHandler?[] propCommandCB;

    /// <summary>Limb hits of received batches, run in the next late update, oldest first.</summary>
    private readonly Queue<QueuedLateCommand> lateExecuteQueue = new();

    // Scratch records each decode of its command reuses.
    private readonly PropLimbHitData limbHitScratch = new();
    private readonly PropHitData hitScratch = new();
    private readonly SpawnDataArray lootScratch = new();

    /// <summary>A table over the registry's props; a limb hit taken out of a batch is replaced from the command pool.</summary>
    public PropCommandSlots(PropRegistry props, RecordPool<PropCommand> commandPool)
    {
        this.props = props;
        this.commandPool = commandPool;
        propCommandCB = InitCB();
    }

    /// <summary>A command slot: the prop, the command, and the named descendant it addresses (or none).</summary>
    internal delegate void CommandHandler(PropShell prop, PropCommand command, Transform? subObject);

    /// <summary>A limb hit held back until the late update.</summary>
    internal readonly record struct QueuedLateCommand(uint propId, PropCommand command);

    // The books of the commands that failed: the first of each number told, the rest counted.
    private readonly RepeatedFailures failures = new();

    /// <summary>What a host takes from the other clients for the props it hosts.</summary>
    public HostOnlyCommands HostOnly { get; } = new();

    /// <summary>The number of limb hits waiting for the late update.</summary>
    public int LateQueueCount => lateExecuteQueue.Count;

    /// <summary>
    /// A received batch of one prop: each command runs in order, except a remote-only one that this client issued.
    /// </summary>
    public void ExecuteCommandArray(uint propId, uint parentPropId, CommandArray commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            if (command.remoteOnly != 0 && PlayerRegistry.IsLocalAvatar(command.sourceAvatarID))
            {
                continue;
            }

            ExecuteCommand(propId, parentPropId, commands, i);
        }
    }

    /// <summary>
    /// One received command: skipped, logged, when its prop is not registered; on a prop this client hosts, a command
    /// only the host sends that came from another client is dropped (<see cref="HostOnlyCommands"/>); a limb hit moves to the late queue
    /// (a fresh pooled command takes its place in the array); any other runs now.
    /// </summary>
    public void ExecuteCommand(uint propId, uint parentPropId, CommandArray commands, int index)
    {
        ArgumentNullException.ThrowIfNull(commands);
        if (props.Get(propId) is not { } prop)
        {
            Facade.LogError(0, string.Format(CultureInfo.InvariantCulture, "executecmd prop don't exist pid {0}, parentpdid {1}", propId, parentPropId));
            return;
        }

        var command = commands[index];
        if (!HostOnly.Accepts(prop, command))
        {
            return;
        }

        if (command.command == (ushort)PROP_COMMAND.PROP_LIMB_HIT)
        {
            lateExecuteQueue.Enqueue(new QueuedLateCommand(propId, command));
            var replacement = commandPool.Get();
            replacement.Clear();
            commands[index] = replacement;
            return;
        }

        ExecuteCommand_2ndStep(prop, command);
    }

    /// <summary>
    /// Runs a command's slot on the prop, addressed to the named descendant when the command names one. A failure
    /// (an empty slot, a number past the table, a failing handler) is logged, the first of each command number in
    /// full and later ones in a count at most every ten seconds, and the next command runs as usual.
    /// </summary>
    public void ExecuteCommand_2ndStep(PropShell prop, PropCommand command)
    {
        ArgumentNullException.ThrowIfNull(prop);
        ArgumentNullException.ThrowIfNull(command);
        var handler = command.command < propCommandCB.Length ? propCommandCB[command.command] : null;
        if (handler is null)
        {
            ReportFailure(prop, command, "no handler for command " + command.command.ToString(CultureInfo.InvariantCulture));
            return;
        }

        try
        {
            var subObject = command.subTransformName.Length > 0 ? prop.FindChildTransform(command.subTransformName) : null;
            handler(prop, command, subObject);
        }
        catch (Exception e)
        {
            ReportFailure(prop, command, e.Message);
        }
    }

    /// <summary>Failing commands since the last reset, told or not.</summary>
    public long Failures => failures.Count;

    /// <summary>Forgets the failures told and counted.</summary>
    public void ResetFailures() => failures.Reset();

    /// <summary>
    /// A command that failed: the first of each command number is told in full, later ones are counted and summed up
    /// at most every ten seconds. The prop id tells which prop a refused or failing command was for (a short payload
    /// from a peer, say).
    /// </summary>
    private void ReportFailure(PropShell prop, PropCommand command, string reason)
    {
        if (failures.First(command.command))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "cmd - {0} error {1} pid {2}", command.command, reason, prop.propInfo.propId));
        }
        else if (failures.SummaryDue(out int count))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "cmd - {0} error {1} pid {2} ({3} more failing commands since the last line, the first of each number told in full)", command.command, reason, prop.propInfo.propId, count));
        }
    }

    /// <summary>Runs the held-back limb hits of props still registered, oldest first; every command goes back to the pool.</summary>
    public void RunLateCommands()
    {
        int count = lateExecuteQueue.Count;
        for (int i = 0; i < count && lateExecuteQueue.TryDequeue(out var queued); i++)
        {
            if (props.Get(queued.propId) is { } prop)
            {
                ExecuteCommand_2ndStep(prop, queued.command);
            }

            commandPool.Release(queued.command);
        }
    }

    /// <summary>Every held-back limb hit back to the pool unrun.</summary>
    public void DrainLateQueue()
    {
        while (lateExecuteQueue.TryDequeue(out var queued))
        {
            commandPool.Release(queued.command);
        }
    }

    /// <summary>The table of command slots 9 to 38; 0 to 8 have no handler.</summary>
    private CommandHandler?[] InitCB()
    {
        var table = new CommandHandler?[NetObjManager.CommandSlotCount];
        table[(int)PROP_COMMAND.PROP_LIMB_HIT] = OnLimbHit;
        table[(int)PROP_COMMAND.PROP_LIMB_SPAWN] = OnLimbSpawn;
        table[(int)PROP_COMMAND.PROP_ZOMBIE_ANIMATION] = static (prop, command, _) => prop.aeh?.HandleRPCEvent(command);
        table[(int)PROP_COMMAND.PROP_VR_PICKUP] = Nothing;
        table[(int)PROP_COMMAND.PROP_VR_DROP] = Nothing;
        table[(int)PROP_COMMAND.PROP_VR_LOADINTOGUN] = Nothing;
        table[(int)PROP_COMMAND.PROP_VR_EJECT] = Nothing;
        table[(int)PROP_COMMAND.PROP_VR_GUN_ACTION_START] = Nothing;
        table[(int)PROP_COMMAND.PROP_VR_GUN_ACTION_END] = Nothing;
        table[(int)PROP_COMMAND.PROP_DODIE] = OnDeath;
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

            if (prop.GetComponent<INetSpawnerCommands>() is { } spawner)
            {
                spawner.enableSpawning = on == 1;
            }
        };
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
            if (!(reader.TryReadUI32(out uint healer) && reader.TryReadI32(out int amount)))
            {
                throw Failed(reader);
            }

            // A heal sender never asks for 0 or less; a negative one would be damage past every hit rule.
            if (amount <= 0)
            {
                throw new InvalidDataException("a heal of " + amount.ToString(CultureInfo.InvariantCulture) + " hit points");
            }

            prop.healthM?.Heal_RPC(healer, amount, true);
        };
        table[(int)PROP_COMMAND.PROP_LOCAL_CUSTOM] = OnLocalCustom;
        table[(int)PROP_COMMAND.PROP_UPDATE_STATE_META] = (prop, command, _) => props.RefreshPropStateMeta(prop.propInfo.propId, command.meta);
        table[(int)PROP_COMMAND.PROP_HIT_SIMPLE] = OnSimpleHit;
        return table;
    }

    private static void Nothing(PropShell prop, PropCommand command, Transform? subObject)
    {
    }

    /// <summary>A payload read that did not fit fails the command with the reader's reason.</summary>
    private static ProtoDecodeException Failed(in ProtoReader reader) => new(reader.Error);

    /// <summary>Decodes the command's payload into the record, cleared first; a payload that does not fit fails the command.</summary>
    private static void DecodeInto<T>(T record, PropCommand command, ref int position)
        where T : class, IProtoRecord<T>
    {
        record.Clear();
        ProtoCodec.Decode(ref record, command.meta.Buffer, ref position, command.meta.Count);
    }

    /// <summary>Slot 9: a limb hit on a destructible part, or on the health component's limb.</summary>
    private void OnLimbHit(PropShell prop, PropCommand command, Transform? subObject)
    {
        int position = 0;
        DecodeInto(limbHitScratch, command, ref position);
        var hit = limbHitScratch;
        var (hitPosition, hitDirection, shotForce) = BoundHit(prop, hit.hitPos, hit.hitDir, hit.shotForce);
        if (prop.GetComponent<IDestructableSystem>() is { } destructible)
        {
            if (destructible.FindPart(hit.transformNameHash) is { } part)
            {
                part.DoHit_RPC(hit.attackerPropID, hitPosition, hitDirection, shotForce, hit.damage, (Fatality)hit.Fatality);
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
        health.DoLimbHit_RPC(
            hit.attackerPropID,
            hitPosition,
            hitDirection,
            shotForce,
            hit.damage,
            hit.canDismember == 1,
            limb,
            hit.unpin == 1,
            0,
            (DRCTAG)hit.drctag,
            (Fatality)hit.Fatality);
    }

    /// <summary>Slot 10: a severed limb becomes a prop of its own (made without a hosting decision).</summary>
    private void OnLimbSpawn(PropShell prop, PropCommand command, Transform? subObject)
    {
        var spawn = new PropLimbSpawnData();
        int position = 0;
        DecodeInto(spawn, command, ref position);
        if (prop.healthM is not { } health)
        {
            return;
        }

        if (health.limbRoot is not { } root)
        {
            Log.Warning($"obj {prop.SceneObject.Name} no root try spawn limb hit {LogText.Name(spawn.transformName)}");
            return;
        }

        if (root.FindDeepChild(spawn.transformName) is not { } limbTransform
            || limbTransform.SceneObject.GetComponent<IDismemberment>() is not { } dismemberment)
        {
            return;
        }

        var limbProp = props.Spawn(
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
        if (prop.healthM is not { } health)
        {
            return;
        }

        var reader = command.meta.CreateReader();
        if (!(reader.TryReadUI8(out byte reason)
            && reader.TryReadVector3(out var shotDirection)
            && reader.TryReadVector3(out var hitPosition)
            && reader.TryReadUI32(out uint attacker)))
        {
            throw Failed(reader);
        }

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

        switch (kind)
        {
            case 1:
                if (!(reader.TryReadUI8(out _)))
                {
                    throw Failed(reader);
                }

                break;
            case 2:
                Find<INetTimelineController>(prop, subObject)?.PlayDirector_RPC();
                break;
            case TimelineTimePayload.SubCommand:
                if (!TimelineTimePayload.TryReadStep(ref reader, out float delta))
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
    private void OnMountPoint(PropShell prop, PropCommand command, Transform? subObject)
    {
        var reader = command.meta.CreateReader();
        if (!(reader.TryReadString(out _) && reader.TryReadUI32(out uint other)))
        {
            throw Failed(reader);
        }

        _ = props.Get(other);
    }

    /// <summary>
    /// Slot 33: the prop's loot spawner spreads the drops at the position with the seed. The drops are read into
    /// one reused list (<see cref="SpawnLootPayload"/> refuses a negative count or one the payload cannot hold), so
    /// the spawner copies what it keeps.
    /// </summary>
    private void OnSpawnLoot(PropShell prop, PropCommand command, Transform? subObject)
    {
        if (prop.GetComponent<ILootSpawner>() is not { } spawner)
        {
            return;
        }

        var reader = command.meta.CreateReader();
        if (!SpawnLootPayload.TryRead(ref reader, lootScratch, out var at, out int seed))
        {
            lootScratch.Clear();
            throw Failed(reader);
        }

        spawner.SpawnLoot_RPC(lootScratch, null, at, seed);
    }

    /// <summary>
    /// Slot 34: a networked condition (kind 0), a condition met (kind 1) or an outcome (kind 2), for the components on
    /// the prop's own object; any other kind is ignored. A payload that does not decode (a name longer than
    /// <see cref="TriggerConditionPayload.MaxNameBytes"/> included), or a prop without the component, fails the command.
    /// </summary>
    private static void OnTriggerCondition(PropShell prop, PropCommand command, Transform? subObject)
    {
        var reader = command.meta.CreateReader();
        if (!TriggerConditionPayload.TryRead(ref reader, out byte kind, out string name, out bool success))
        {
            throw Failed(reader);
        }

        switch (kind)
        {
            case TriggerConditionPayload.Condition:
                Conditions(prop).TriggerCondition_RPC(name, success);
                break;
            case TriggerConditionPayload.Met:
                Conditions(prop).TriggerOnMet_RPC();
                break;
            case TriggerConditionPayload.Outcome:
                (prop.GetComponent<IBranchAggregate>() ?? throw new InvalidOperationException("the prop has no branch outcomes")).TriggerOutcome_RPC(name);
                break;
        }
    }

    private static IEventTriggerConditions Conditions(PropShell prop) =>
        prop.GetComponent<IEventTriggerConditions>() ?? throw new InvalidOperationException("the prop has no networked conditions");

    /// <summary>Slot 36: a local custom action by its first byte.</summary>
    private static void OnLocalCustom(PropShell prop, PropCommand command, Transform? subObject)
    {
        var reader = command.meta.CreateReader();
        if (!(reader.TryReadUI8(out byte action)))
        {
            throw Failed(reader);
        }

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
                    if (!(reader.TryReadI32(out int amount) && reader.TryReadUI8(out byte index)))
                    {
                        throw Failed(reader);
                    }

                    prop.healthM?.GetWeaknessByIndex(index)?.Recover_RPC(amount);
                    break;
                }

            case PropShell.LocalCustomRPC.Weakness_ActivateWeakness:
                {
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
    private void OnSimpleHit(PropShell prop, PropCommand command, Transform? subObject)
    {
        int position = 0;
        DecodeInto(hitScratch, command, ref position);
        var (hitPosition, hitDirection, force) = BoundHit(prop, hitScratch.hitPos, hitScratch.hitDir, hitScratch.force);
        prop.healthM?.DoLimbHit_RPC(
            hitScratch.attackerPropID,
            hitPosition,
            hitDirection,
            force,
            hitScratch.damage,
            false,
            LimbRecord.None,
            false,
            0,
            DRCTAG.DRCTAG_DEFAULT,
            Fatality.None);
    }

    /// <summary>
    /// A received hit's place and push, held to their ranges before they reach the health component and the physics:
    /// a place outside the world refuses the command; a push beyond <see cref="ReceivedBounds.MaxShotForce"/> is
    /// clamped, told about once per prop.
    /// </summary>
    private static (Vector3 Position, Vector3 Direction, float Force) BoundHit(PropShell prop, EPosition hitPosition, EPosition hitDirection, float force)
    {
        if (!ReceivedBounds.IsPlace(hitPosition))
        {
            throw new InvalidDataException("a hit outside the world");
        }

        var direction = Utls.ePosToVector(hitDirection);
        float pushed = force;
        if (ReceivedBounds.BoundPush(ref direction, ref force) && !prop.PushBoundTold)
        {
            prop.PushBoundTold = true;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "A received hit on prop {0} pushes with {1}; it is held to {2} (later ones of this prop are held without a word)", prop.propInfo.propId, pushed, force));
        }

        return (Utls.ePosToVector(hitPosition), direction, force);
    }

    /// <summary>The component on the named descendant when there is one, else the first on the prop or below.</summary>
    private static T? Find<T>(PropShell prop, Transform? subObject)
        where T : class =>
        subObject is not null ? subObject.GetComponent<T>() : prop.GetComponentInChildren<T>();
}
