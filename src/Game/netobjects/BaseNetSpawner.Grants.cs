using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Engine.Navigation;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public abstract partial class BaseNetSpawner
{
    /// <summary>
    /// One spawn decision at the position: the tier's table is rolled, monster entries off the navigation mesh are
    /// dropped (once a monster template with a navigation agent has been seen), and the rest goes out as the spawn
    /// command. Refused, with an error, before the game has started when <see cref="gameStartedOnly"/>. Answers
    /// whether the spawn command was queued.
    /// </summary>
    public bool Activate(bool byPassMax, Vector3 position)
    {
        if (gameStartedOnly && !RunTimeView.GameStarted)
        {
            Log.Error(NotStartedError);
            return false;
        }

        if (selectedSpawnSetting?.spawn is not { } table)
        {
            return false;
        }

        tempSpawnDataArray.Clear();
        finalSpawnDataArray.Clear();
        table.CalculateResult(tempSpawnDataArray);
        bool navigation = false;
        for (int i = 0; i < tempSpawnDataArray.Count; i++)
        {
            var entry = tempSpawnDataArray[i];
            if ((PROP_TYPE)entry.propType == PROP_TYPE.PROP_NPC && AssetTheme.PropLookUpByResID(entry.resourceId) is { } config)
            {
                navigation |= config.LoadedTemplate?.ContainsComponent<NavAgent>() ?? false;
                if (navigation && !NavMesh.SamplePosition(position, out _, 1f, NavMesh.AllAreas))
                {
                    continue;
                }
            }

            finalSpawnDataArray.Add(new SpawnData(entry.resourceId, entry.count, entry.propType));
        }

        return Spawn_NET(finalSpawnDataArray, position, byPassMax);
    }

    /// <summary>
    /// Queues the spawn command (27) with the bypass flag, the position and the entries; false when this client is
    /// not the host or the spawner has no prop. The host acts on it only when the scene server echoes it.
    /// </summary>
    public bool Spawn_NET(SpawnDataArray entries, Vector3 position, bool byPassMax)
    {
        ArgumentNullException.ThrowIfNull(entries);
        if (GetPropShell() is not { IsHost: true } prop)
        {
            return false;
        }

        var command = NetObjManager.propCommandPool.Get();
        command.Clear();
        command.command = (ushort)PROP_COMMAND.PROP_NETSPAWN_SPAWN;
        command.remoteOnly = 0;
        command.issuedTime = Time.RealtimeSinceStartup;
        command.subTransformName = GetTransformName();
        int needed = 13 + 4 + (7 * entries.Count);
        if (netUpdateBuffer.Length < needed)
        {
            netUpdateBuffer = new byte[Math.Max(needed, netUpdateBuffer.Length * 2)];
        }

        var span = netUpdateBuffer.AsSpan();
        span[0] = byPassMax ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteSingleLittleEndian(span[1..], position.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[5..], position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[9..], position.Z);
        byte[]? buffer = netUpdateBuffer;
        int written = entries.__encode(ref buffer, 13);
        netUpdateBuffer = buffer;
        command.meta.AddRange(netUpdateBuffer, 13 + written);
        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
        return true;
    }

    /// <summary>
    /// Every client, from the spawn command: each entry in order is granted while the cap (unless bypassed or forced),
    /// the remaining count and <see cref="CanSpawn"/> allow; a grant counts, may raise the depleted event, and on
    /// the host asks the scene server for one prop. A payload cut short grants nothing.
    /// </summary>
    public void Spawn_RPC(ArrayBuffer payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var reader = payload.CreateReader();
        if (!(reader.TryReadUI8(out byte bypass) && reader.TryReadVector3(out var position)))
        {
            throw new ProtoDecodeException(reader.Error);
        }

        int at = 13;
        spawnDataArrayReader.Clear();
        if (!spawnDataArrayReader.TryDecode(payload.Buffer, ref at, payload.Count, out var error))
        {
            throw new ProtoDecodeException(error);
        }

        bool byPassMax = bypass != 0;
        int granted = 0;
        for (int i = 0; i < spawnDataArrayReader.Count; i++)
        {
            if (!byPassMax && OutStandingCount >= maxOutstandingCount && forceInitSpawn <= 0)
            {
                break;
            }

            if (RemainingSpawn <= 0 || !CanSpawn())
            {
                break;
            }

            granted++;
            SubscribeOnce();
            waitingForSpawnCount++;
            RemainingSpawn--;
            forceInitSpawn--;
            if (RemainingSpawn == 0)
            {
                EventOnDeplete_RPC.Invoke();
            }

            if (GetPropShell() is { IsHost: true } prop)
            {
                RequestProp(prop, spawnDataArrayReader[i], position);
            }
        }

        // Every client counts the same grants; the trace shows it on the clients that do not host the spawner too.
        Log.Info($"Spawner {SceneObject.Name} granted {granted} of {spawnDataArrayReader.Count}, {RemainingSpawn} left");
    }

    private void RequestProp(PropShell prop, SpawnData entry, Vector3 position)
    {
        var request = cachedSpawnCmd;
        request.Clear();
        request.parent_propId = prop.propInfo.propId;
        request.resourceId = entry.resourceId;
        request.propType = (short)entry.propType;
        request.server_assign_updater = 1;
        request.spawner_instId = GetUniqueSpawnerID();
        request.sceneToken = RunTimeView.CurrentSceneToken;
        Utls.VectorToEPos(request.Pos, position);
        request.Rot = Utls.QuaternionToEQ(Transform.Rotation);
        if (Facade.serverProxy is { } proxy)
        {
            proxy.SendSpawnPropToScene(request);
        }
        else
        {
            GameRunTime.SceneServer?.SendToScene(request, true);
        }
    }

    /// <summary>Every client: the new props of the notice that belong to this spawner join its tracking.</summary>
    public void OnAddPropNotice(AddPropNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        if (GetPropShell() is not { } owner)
        {
            return;
        }

        foreach (var sync in notice.syncs)
        {
            if (!CheckPropBelongToUs(sync, owner))
            {
                continue;
            }

            uint id = sync.info.propId;
            Log.Info($"Spawner {SceneObject.Name} tracks prop {id}");
            trackedPropId.Add(id);
            waitingForSpawnCount--;
            if (NetObjManager.GetPropShell(id) is { } prop)
            {
                OnAddProp_RPC(prop);
            }

            if (waitingForSpawnCount == 0)
            {
                UnsubscribeAdd();
            }
        }
    }

    /// <summary>Every client: a tracked prop leaves tracking, and the all-killed test runs.</summary>
    public void OnRemovePropNotice(RemovePropNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        if (trackedPropId.Contains(notice.propID))
        {
            var leaving = NetObjManager.GetPropShell(notice.propID);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Spawner {SceneObject.Name} lost prop {notice.propID} at {leaving?.WorldPos.ToString("F2", CultureInfo.InvariantCulture) ?? "none"}"));
            OnRemoveProp_RPC(leaving);
            trackedPropId.Remove(notice.propID);
            CheckAllKilled();
        }

        if (OutStandingCount <= 0)
        {
            UnsubscribeRemove();
        }
    }

    /// <summary>On the host, once nothing is left to spawn and nothing is outstanding: the all-killed command (36, action 1).</summary>
    public void CheckAllKilled()
    {
        if (GetPropShell() is not { IsHost: true } prop || RemainingSpawn > 0 || OutStandingCount > 0)
        {
            return;
        }

        Log.Info($"Trigger all killed {SceneObject.Name}");
        var command = CreateLocalCommand(PropShell.LocalCustomRPC.NETSPAWNER_EventOnAllKilled_RPC);
        command.issuedTime = Time.RealtimeSinceStartup;
        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    /// <summary>Every client: the all-killed event.</summary>
    public void EventOnAllKilledFunc_RPC() => EventOnAllKilled_RPC.Invoke();

    public void StartSpawn() => SetEnableSpawn_NET(true);

    public void StopSpawn() => SetEnableSpawn_NET(false);

    /// <summary>On the host: replicates the enable flag (command 28).</summary>
    public void SetEnableSpawn_NET(bool enable)
    {
        if (GetPropShell() is not { IsHost: true } prop)
        {
            return;
        }

        var command = new PropCommand
        {
            command = (ushort)PROP_COMMAND.PROP_NETSPAWN_SETENABLE,
            remoteOnly = 0,
            issuedTime = Time.RealtimeSinceStartup,
        };
        netSetEnableBuf[0] = enable ? (byte)1 : (byte)0;
        command.meta.AddRange(netSetEnableBuf, 1);
        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    /// <summary>Sets the enable flag directly, for a caller that holds the spawner.</summary>
    public void SetEnableSpawn_RPC(bool enable) => enableSpawning = enable;

    /// <summary>
    /// On the host while enabled with a table: that many decisions at once, each at its own position, past the cap.
    /// Answers whether at least one spawn command was queued (false on a client, while disabled, without a table).
    /// </summary>
    public bool TriggerSpawn(int count)
    {
        if (GetPropShell() is not { IsHost: true } || !enableSpawning || selectedSpawnSetting?.spawn is null)
        {
            return false;
        }

        bool queued = false;
        for (int i = 0; i < count; i++)
        {
            queued |= Activate(true, NextRandomSpawnPos());
        }

        return queued;
    }

    /// <summary>
    /// The clean-up kill: a lethal hit as host on every tracked prop that is registered and has a living health
    /// component. The game manager clears <see cref="enableSpawning"/> first.
    /// </summary>
    public void KillAllExisting()
    {
        trackedWalk.AddRange(trackedPropId);
        foreach (uint id in trackedWalk)
        {
            if (NetObjManager.GetPropShell(id) is not { } prop || prop.healthM is not { Died: false } || prop.SceneObject.IsDestroyed)
            {
                continue;
            }

            Utls.DoHit(
                0,
                1000f,
                null,
                prop.Transform,
                prop.Transform.Position,
                Vector3.One,
                Vector2.Zero,
                null,
                0,
                null,
                Vector3.One,
                true,
                99999,
                5f,
                true,
                Fatality.None,
                Teams.TEAM_NONE,
                false);
        }

        trackedWalk.Clear();
    }
}
