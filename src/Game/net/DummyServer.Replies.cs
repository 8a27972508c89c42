using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

public sealed partial class DummyServer
{
    /// <summary>
    /// Answers one request, queueing none, one or two replies in the order a scene server sends them. The server
    /// keeps a command batch until its echo was delivered, then gives it back to the registry's pools.
    /// </summary>
    public void ProcessCmd(ushort number, IProtoObject message)
    {
        switch (message)
        {
            case AttachSceneReq when number == AttachSceneReq.protoID:
                OnAttachSceneReq();
                break;
            case ChangeSceneReq change when number == ChangeSceneReq.protoID:
                OnChangeSceneReq(change);
                break;
            case UpdateProp poses when number == UpdateProp.protoID:
                Reply<ScenePropPoseNotice>(ScenePropPoseNotice.protoID).propPoses.Copy(poses.PropPoses);
                break;
            case ReplicatePropCommand batch when number == ReplicatePropCommand.protoID:
                OnReplicatePropCommand(batch);
                break;
            case SpawnProp spawn when number == SpawnProp.protoID:
                OnSpawnProp(spawn);
                break;
            case SpawnSceneProp spawnScene when number == SpawnSceneProp.protoID:
                OnSpawnSceneProp(spawnScene);
                break;
            case DeSpawnProp despawn when number == DeSpawnProp.protoID:
                Reply<RemovePropNotice>(RemovePropNotice.protoID).propID = unchecked((uint)despawn.propID);
                break;
            case PropIntDatas_Set when number == PropIntDatas_Set.protoID:
                // A scene server relays data variables to the other clients only; offline there are none, and a copy
                // sent back to its sender would undo the writes the host made since (a spawner's remaining count
                // would climb back and spawn again).
                break;
            case PlayerShortDataDelta delta when number == PlayerShortDataDelta.protoID:
                OnPlayerStats(delta.eId, delta.StatChanges.AsSpan(), add: true);
                break;
            case PlayerIntDataSet set when number == PlayerIntDataSet.protoID:
                OnPlayerStats(set.eId, set.StatSets.AsSpan(), add: false);
                break;
            case UpdatePlayer update when number == UpdatePlayer.protoID:
                OnUpdatePlayer(update);
                break;
            case MotionState when number == MotionState.protoID:
                // Nothing of the record is kept: its sender gives it back to its pool as soon as this returns.
                Reply<SceneRefreshNotice>(SceneRefreshNotice.protoID);
                break;
            case PostGameScoreReq when number == PostGameScoreReq.protoID:
                OnPostGameScoreReq();
                break;
            case ClientCustomReq custom when number == ClientCustomReq.protoID:
                OnClientCustomReq(custom);
                break;
        }
    }

    /// <summary>
    /// A difficulty request (custom command 3: take-easiest flag, difficulty): with its one player the offline
    /// server grants what was asked and announces it as a scene server does, in a custom notice of id 3 whose
    /// first meta byte is the difficulty. A request without both bytes, or for no difficulty (outside 1 to 3), is
    /// logged and not answered; other custom commands are not answered.
    /// </summary>
    private void OnClientCustomReq(ClientCustomReq request)
    {
        if (request.customID != (byte)CLIENT_CUSTOM_COMMAND.CCC_ChangeDifficulty)
        {
            return;
        }

        var difficulty = request.meta.Count >= 2 ? request.meta.GetOrDefault(1) : (byte)0;
        if (difficulty is < (byte)ADMIN_DIFFICULTY.AD_EASY or > (byte)ADMIN_DIFFICULTY.AD_HARD)
        {
            Engine.Logging.Log.Warning($"Offline server: a difficulty request for {difficulty} ({request.meta.Count} meta bytes) is not answered.");
            return;
        }

        var notice = Reply<ClientCustomNotice>(ClientCustomNotice.protoID);
        notice.avatarID = OfflineAvatarId;
        notice.eid = OfflineEntityId;
        notice.customID = (byte)CLIENT_CUSTOM_COMMAND.CCC_ChangeDifficulty;
        notice.meta.Add(difficulty);
    }

    /// <summary>
    /// A new report of the local player (its counted stats back to 0 in the snapshot too), then the player's entity
    /// and the section of the current scene.
    /// </summary>
    public void OnAttachSceneReq()
    {
        _entityReport = new EntityReport { eid = OfflineEntityId };
        foreach (var counted in CountedStats)
        {
            if ((int)counted < _entityClient.data.Count)
            {
                _entityClient.data[(int)counted] = 0;
            }
        }

        Reply<AddEntityNotice>(AddEntityNotice.protoID).syncs[0].Copy(_entityClient);
        SendSceneSectionNotice(currentScene);
    }

    /// <summary>Remembers the scene; once the local player's shell exists, queues its section (token and times 0).</summary>
    public void OnChangeSceneReq(ChangeSceneReq request)
    {
        ArgumentNullException.ThrowIfNull(request);
        currentScene = request.changeToSceneAsset ?? "";
        if (Facade.myShell != 0)
        {
            SendSceneSectionNotice(currentScene);
        }
    }

    /// <summary>
    /// The player's scene token and game state, kept in its snapshot and relayed back as a scene server relays them
    /// to every player: the game-state machine waits for its own state to come back before it moves on.
    /// </summary>
    private void OnUpdatePlayer(UpdatePlayer update)
    {
        var state = _entityClient.state;
        state.activeSceneToken = update.sceneToken;
        _entityClient.data[(int)PlayerStatType.PST_GameState] = update.gameState;
        var reply = Reply<SceneRefreshNotice>(SceneRefreshNotice.protoID);
        reply.entityStates[0].Copy(state);
        AddStatSet(reply, PlayerStatType.PST_GameState, update.gameState, OfflineEntityId);
    }

    /// <summary>
    /// The post-game statistics of the one offline player, so an offline game's score board gets the one report it
    /// waits for: the counters its stat changes added up (shots, hits, head shots, kills, heal, friendly damage,
    /// damage taken, bosses, deaths), the running score, the current scene and the avatar.
    /// </summary>
    private void OnPostGameScoreReq()
    {
        var report = Reply<SceneReportPostGameStat>(SceneReportPostGameStat.protoID);
        report.avatarID = OfflineAvatarId;
        var stat = report.entityReport;
        stat.avatarID = OfflineAvatarId;
        var counters = _entityReport;
        stat.score = counters.totalScore;
        stat.Kills = counters.totalKill;
        stat.totalShotFired = counters.shotFired;
        stat.totalShotHit = counters.hitEnemy;
        stat.DamageFriendly = counters.damageFriendly;
        stat.HealOther = counters.healOther;
        stat.headShot = counters.hitIsHeadShot;
        stat.damageTaken = counters.damageTaken;
        stat.bossDefeated = counters.bossDefeated;
        stat.playerDeath = counters.playerDeath;
        stat.sceneName = currentScene;
        stat.ver = Engine.Runtime.Application.Version;
    }

    private void OnReplicatePropCommand(ReplicatePropCommand batch)
    {
        // Remote-only commands never run on the issuer, and offline there is nobody else.
        var commands = batch.commands;
        for (int i = commands.Count - 1; i >= 0; i--)
        {
            var command = commands[i];
            if (command.remoteOnly == 1)
            {
                commands.RemoveAt(i);
                CommandPools?.ReleaseCommand(command);
            }
        }

        QueueRelease(batch);
        var state = Reply<SceneRefreshNotice>(SceneRefreshNotice.protoID).propStates[0];
        state.propId = batch.propID;
        state.updater_avatarID = OfflineAvatarId;
        if (commands.Count > 0)
        {
            var owned = Reply<SyncCommands>(SyncCommands.protoID).commands[0];
            owned.propId = batch.propID;
            owned.commands.Copy(commands);
        }
    }

    private void OnSpawnProp(SpawnProp request)
    {
        uint id = propIDCounter++;
        var sync = ScratchSync();
        var info = sync.info;
        info.propType = unchecked((sbyte)request.propType);
        info.parent_propId = unchecked((uint)request.parent_propId);
        info.parent_eId = request.parent_eId;
        info.spawner_instId = request.spawner_instId;
        info.resourceId = request.resourceId;
        info.spawnParamType = request.spawnParamType;
        info.propId = id;
        info.isSceneProp = 0;
        info.scale = 1.0f;
        info.spawnParam.Copy(request.spawnParam);
        sync.state.propId = id;
        sync.state.updater_avatarID = OfflineAvatarId;
        SetSpawnPose(sync, id, request.Pos, request.Rot);
        sync.anim.propId = id;
        SendAddPropNotice(sync);
    }

    private void OnSpawnSceneProp(SpawnSceneProp request)
    {
        uint id = propIDCounter++;
        var sync = ScratchSync();
        sync.info.propType = unchecked((sbyte)request.propType);
        sync.info.parent_eId = OfflineEntityId;
        sync.info.propId = id;
        sync.info.isSceneProp = 1;
        sync.state.propId = id;
        sync.state.updater_avatarID = OfflineAvatarId;
        SetSpawnPose(sync, 0, request.Pos, request.Rot);

        // A motion state names its prop; one with prop id 0 is refused by the registry with a warning.
        sync.anim.propId = id;
        scratchGuid.Clear();
        scratchGuid.guid = request.GUID ?? "";
        SendAddScenePropNotice(scratchGuid, sync);
    }

    /// <summary>The one snapshot a spawn reply is built in, cleared: the reply copies it, so a spawn allocates nothing.</summary>
    private PropSync ScratchSync()
    {
        scratchSync.Clear();
        return scratchSync;
    }

    private static void SetSpawnPose(PropSync sync, uint poseId, EPosition position, EQuaternion rotation)
    {
        if (poseId != 0)
        {
            sync.pose.propID = poseId;
        }

        var pose = sync.pose.otherPose[0];
        pose.index = 0;
        pose.position.Copy(position);
        pose.rotation = rotation;
    }

    /// <summary>
    /// Player stats, kept as a scene server keeps them: a change adds to the stat and a value set replaces it; the
    /// player's snapshot takes the new value, which is echoed as set. The counters of the post-game report (generic
    /// score, shots, hits, head shots, kills, heal, friendly damage, damage taken, bosses, deaths) follow them. A stat
    /// type past the table is skipped; sums are held to the counters' ranges. The reply goes out even when it holds
    /// nothing.
    /// </summary>
    private void OnPlayerStats<TStat>(ulong entityId, ReadOnlySpan<TStat> stats, bool add)
        where TStat : class
    {
        var reply = Reply<SceneRefreshNotice>(SceneRefreshNotice.protoID);
        for (int i = 0; i < stats.Length; i++)
        {
            var (type, value) = stats[i] switch
            {
                ShortStatType s => (s.statType, (int)s.value),
                IntStatType s => (s.statType, s.value),
                _ => ((byte)0, 0),
            };
            if (type >= (byte)PlayerStatType.PST_MaxLength)
            {
                continue;
            }

            var data = _entityClient.data;
            int total = add ? (int)Math.Clamp((long)data.GetOrDefault(type) + value, int.MinValue, int.MaxValue) : value;
            data[type] = total;
            Count((PlayerStatType)type, total);
            AddStatSet(reply, (PlayerStatType)type, total, entityId);
        }
    }

    /// <summary>The stats the post-game report counts.</summary>
    private static readonly PlayerStatType[] CountedStats =
    [
        PlayerStatType.PST_GenericScore, PlayerStatType.PST_ShotFired, PlayerStatType.PST_HitEnemy, PlayerStatType.PST_HitIsHeadShot,
        PlayerStatType.PST_Kills, PlayerStatType.PST_HealOther, PlayerStatType.PST_DamageFriendly, PlayerStatType.PST_DamageTaken,
        PlayerStatType.PST_BossDefeated, PlayerStatType.PST_PlayerDeath,
    ];

    /// <summary>The post-game counter of a stat takes its new total; other stats have none.</summary>
    private void Count(PlayerStatType stat, int total)
    {
        var counters = _entityReport;
        switch (stat)
        {
            case PlayerStatType.PST_GenericScore: counters.totalScore = total; break;
            case PlayerStatType.PST_ShotFired: counters.shotFired = total; break;
            case PlayerStatType.PST_HitEnemy: counters.hitEnemy = total; break;
            case PlayerStatType.PST_HitIsHeadShot: counters.hitIsHeadShot = total; break;
            case PlayerStatType.PST_Kills: counters.totalKill = total; break;
            case PlayerStatType.PST_HealOther: counters.healOther = total; break;
            case PlayerStatType.PST_DamageFriendly: counters.damageFriendly = total; break;
            case PlayerStatType.PST_DamageTaken: counters.damageTaken = total; break;
            case PlayerStatType.PST_BossDefeated: counters.bossDefeated = (byte)Math.Clamp(total, byte.MinValue, byte.MaxValue); break;
            case PlayerStatType.PST_PlayerDeath: counters.playerDeath = (short)Math.Clamp(total, short.MinValue, short.MaxValue); break;
        }
    }

    /// <summary>One more stat set of the entity in the refresh, filled in the refresh's own elements.</summary>
    private static void AddStatSet(SceneRefreshNotice reply, PlayerStatType stat, int value, ulong entityId)
    {
        var values = reply.entityIntValues;
        var set = values[values.Count];
        set.eId = entityId;
        var entry = set.StatSets[0];
        entry.value = value;
        entry.statType = (byte)stat;
    }
}
