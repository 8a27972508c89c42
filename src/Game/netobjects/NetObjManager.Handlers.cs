using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Engine.Messaging;
using Engine.Physics;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class NetObjManager : IReceivePackage
{
    /// <summary>The bus message posted, without data, when a player's post-game statistics arrived.</summary>
    public const string PostGameStatReceivedMessage = "PostGameStatReceived";

    /// <summary>The scene-message handlers by message number, in registration order.</summary>
    private static readonly Dictionary<ushort, Action<IProtoObject>> CBMap = BuildHandlerTable();

    /// <summary>The one command array a single received command runs from.</summary>
    private static readonly CommandArray singleCommandScratch = new();

    private static readonly Random lootRandom = new(1);

    /// <summary>
    /// A received scene message: the handler of its number runs, when there is one; other numbers are ignored. A
    /// failing handler is logged and the message dropped; the next message is handled as usual.
    /// </summary>
    public void OnPackage(IProtoObject message) => Dispatch(message);

    /// <summary>Handles one message as <see cref="OnPackage"/> does, without the instance.</summary>
    public static void Dispatch(IProtoObject message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!CBMap.TryGetValue(message.ProtoID, out var handler))
        {
            return;
        }

        try
        {
            handler(message);
        }
        catch (Exception e)
        {
            Log.Exception(e, "NetObjManager handling " + message.ProtoIDString);
        }
    }

    /// <summary>Queues the received poses of every prop this client does not host (at most 500 per prop).</summary>
    public static void OnScenePropPoseNotice(ScenePropPoseNotice notice)
    {
        var poses = notice.propPoses;
        for (int i = 0; i < poses.Count; i++)
        {
            var pose = poses[i];
            if (RefreshPropPose(ref pose, teleport: false))
            {
                poses[i] = pose;
            }
        }
    }

    /// <summary>The scene's end time, a log line, then the scene-load callback.</summary>
    public static void OnSceneSectionNotice(SceneSectionNotice notice)
    {
        var section = notice.section;
        _sceneEndTime = Time.RealtimeSinceStartup + (float)section.sceneEndTime - (float)section.serverTime;
        Log.Info("SceneManager::OnSceneSectionNotice begin Load scene. " + section.sceneAssetName);
        OnSceneLoadCallback?.Invoke(section);
    }

    /// <summary>Entity states, then entity stats, then prop infos, then prop states (which hand props over).</summary>
    public static void OnSceneRefreshNotice(SceneRefreshNotice notice)
    {
        foreach (var state in notice.entityStates)
        {
            RefreshEntityState(state);
        }

        foreach (var data in notice.entityIntValues)
        {
            RefreshEntityData(data);
        }

        foreach (var info in notice.propInfos)
        {
            RefreshPropInfo(info);
        }

        foreach (var state in notice.propStates)
        {
            RefreshPropState(state);
        }
    }

    /// <summary>Each player's text stats.</summary>
    public static void OnSceneRefreshNotice_v2(SceneRefreshNotice_v2 notice)
    {
        foreach (var set in notice.entityStringValues)
        {
            if (GetShell(unchecked((int)set.eId)) is not { } shell)
            {
                continue;
            }

            foreach (var stat in set.StatSets)
            {
                shell.stringData[stat.statType] = stat.value;
            }
        }
    }

    /// <summary>Each registered prop's command batch runs; a batch of an unregistered prop is skipped without a word.</summary>
    public static void OnSceneSyncCommand(SyncCommands message)
    {
        foreach (var owned in message.commands)
        {
            if (GetPropShell(owned.propId) is { } prop)
            {
                ExecuteCommandArray(owned.propId, prop.propInfo.parent_propId, owned.commands);
            }
        }
    }

    /// <summary>One command runs, without the remote-only test.</summary>
    public static void OnPropCommandResponse(PropCommandResponse response)
    {
        singleCommandScratch.Clear();
        singleCommandScratch.Add(response.command);
        try
        {
            ExecuteCommand(response.propID, 0, singleCommandScratch, 0);
        }
        finally
        {
            // A limb hit moved the message's command into the late queue, which gives it back to the command pool
            // later, and put a fresh pooled command in the scratch: the message takes that one, or the next message
            // of this number would decode into a command the pool may have handed out again.
            if (singleCommandScratch.Count == 1 && !ReferenceEquals(singleCommandScratch[0], response.command))
            {
                response.command = singleCommandScratch[0];
            }

            singleCommandScratch.Clear();
        }
    }

    /// <summary>Each motion state goes to its prop, and to its animator on a client.</summary>
    public static void OnSceneSyncAnimation(SyncAnimations message)
    {
        foreach (var state in message.propAnim)
        {
            RefreshPropAnim(state);
        }
    }

    /// <summary>Pre-placed props are bound only while they may register.</summary>
    public static void OnAddScenePropNotice(AddScenePropNotice notice)
    {
        if (RunTimeView.RunTime?.gameDataProvider is { CanRegisterPreplacedProp: true })
        {
            HandleAddScenePropNotice(notice);
        }
    }

    public static void OnAddPropNotice(AddPropNotice notice) => HandleAddPropNotice(notice);

    /// <summary>The callback first, then the prop's clean-up.</summary>
    public static void OnRemovePropNotice(RemovePropNotice notice)
    {
        OnRemovePropNoticeCallback?.Invoke(notice);
        if (GetPropShell(notice.propID) is { } prop)
        {
            cleanUpPropShell(prop);
        }
    }

    /// <summary>Builds a player shell per snapshot, then raises the callback.</summary>
    public static void OnAddPlayerNotice(AddEntityNotice notice)
    {
        foreach (var sync in notice.syncs)
        {
            BuildPlayerShell(sync);
        }

        OnAddPlayerCallback?.Invoke(notice);
    }

    /// <summary>Raises the callback, then destroys the shells.</summary>
    public static void OnRemoveEntityNotice(RemoveEntityNotice notice)
    {
        OnRemovePlayerCallback?.Invoke(notice);
        foreach (ulong eid in notice.eids)
        {
            DestroyPlayerShell(unchecked((int)eid));
        }
    }

    /// <summary>Registered, and does nothing.</summary>
    public static void OnPropTeleport(PropTeleport teleport)
    {
    }

    /// <summary>A clock sample of the current scene feeds the synced clock; one of another scene is ignored.</summary>
    public static void OnSceneClientGameTargetTime(SceneClientGameTargetTime sample)
    {
        if (sample.sceneToken == RunTimeView.CurrentSceneToken)
        {
            syncedTimeSinceGameStart.Set(sample.targetTime, Time.GameTime);
        }
    }

    public static void OnClientCustomNotice(ClientCustomNotice notice) => OnClientCustomNoticeCallback?.Invoke(notice);

    /// <summary>
    /// A prop's data variables: each value is written into its component's block, and the prop's data callback hears
    /// the old and new value, on every client the scene server relays it to, the prop's host included (so the last
    /// writes of an old host reach the new one when hosting has just moved). An entry of a component without a block
    /// is skipped, with a warning, and the entries after it are still applied; the scene token is not compared. A
    /// host's own sends do not come back: the scene servers, the offline one too, relay them to the others only.
    /// </summary>
    public static void OnPropIntDatasSetNotice(PropIntDatas_Set message)
    {
        if (Utls.GetPropShell(message.propId) is not { } prop)
        {
            return;
        }

        // The owner's values come after the limb hits the scene server echoed before them, and take those hits in
        // already: a hit still waiting for the late update would otherwise be taken a second time from the owner's
        // health (on a client whose frame got both, the owner's value and then the hit again).
        if (_lateExecuteQueue.Count > 0)
        {
            RunLateCommands();
        }

        foreach (var component in message.Stats)
        {
            if (!prop.HasDataBlock(component.componentId))
            {
                Engine.Logging.Log.Warning($"PropIntDatas_Set prop {message.propId}: no data block {component.componentId}; its {component.Stats.Count} values are skipped");
                continue;
            }

            foreach (var stat in component.Stats)
            {
                prop.ApplyReceivedDataVar(component.componentId, stat.statType, stat.value);
            }
        }
    }

    /// <summary>
    /// Keeps a copy of the voice record. The queue holds at most <see cref="MaxQueuedVoiceRecords"/>: nothing consumes
    /// it yet, and an unbounded queue would grow for the whole game; the oldest record goes back to the pool.
    /// </summary>
    public static void OnVoiceData(VoiceData voice)
    {
        if (voiceDataQueue.Count >= MaxQueuedVoiceRecords)
        {
            voiceQueuePool.Release(voiceDataQueue.Dequeue());
        }

        var record = voiceQueuePool.Get();
        record.Copy(voice);
        voiceDataQueue.Enqueue(record);
    }

    /// <summary>A player's post-game statistics replace the earlier ones; the score screen hears of it.</summary>
    public static void OnSceneReportPostGameStat(SceneReportPostGameStat report)
    {
        if (RunTimeView.RunTime is { } runTime)
        {
            runTime.pendingScoreCount--;
        }

        var copy = new LogAvatarPostGameStat();
        copy.Copy(report.entityReport);
        _postGameScore[report.avatarID] = copy;
        MessageBus.Send(PostGameStatReceivedMessage);
    }

    /// <summary>
    /// A pooled visual of the resource, shown at the pose for its duration; not a networked prop. Each one shown is
    /// logged ("Remote visual R 'NAME' at &lt;x, y, z&gt; for D s"): another client's impacts leave nothing else to
    /// tell them by.
    /// </summary>
    public static void OnSpawnRemoteVisual(SpawnRemoteVisual visual)
    {
        if (AssetTheme.PropLookUpByResID(visual.resID)?.LoadedTemplate is not { } template)
        {
            return;
        }

        var position = Utls.ePosToVector(visual.pos);
        var shown = ObjectPoolManager.Spawn(template, position, Utls.eQToQuaternion(visual.rot));
        if (shown is not null)
        {
            float duration = float.IsFinite(visual.duration) ? visual.duration : 0f;
            ObjectPoolManager.Despawn(shown, duration);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Remote visual {visual.resID} '{shown.Name}' at {position.ToString("F2", CultureInfo.InvariantCulture)} for {duration:0.##} s"));
        }
    }

    /// <summary>
    /// Queues a received sample on a prop this client does not host; with <paramref name="teleport"/> it becomes a
    /// teleport. Answers true when the queue kept the record and <paramref name="pose"/> now holds a fresh pooled
    /// one, which the caller puts back where the sample came from.
    /// </summary>
    public static bool RefreshPropPose(ref PropPose pose, bool teleport)
    {
        if (GetPropShell(pose.propID) is not { } prop || prop.IsHost)
        {
            return false;
        }

        if (teleport)
        {
            pose.deltaTime = Shell.TeleportTimeMS;
        }

        return prop.AddPoseToQueue(ref pose);
    }

    /// <summary>A motion state for its prop; a client's animator applies it. Prop id 0 is warned about and skipped.</summary>
    public static void RefreshPropAnim(MotionState state)
    {
        if (state.propId == 0)
        {
            Log.Warning("Animation rep skipped how?");
            return;
        }

        if (GetPropShell(state.propId) is not { } prop)
        {
            return;
        }

        prop.propAnim.Copy(state);
        if (!prop.IsHost && prop.SceneObject.GetComponentInChildren<ISkinnedAnimator>() is { } animator)
        {
            animator.SetAnimatorProperties_RPC(state);
        }
    }

    /// <summary>Decodes a non-empty state blob into the registered prop; an unregistered id is warned about.</summary>
    public static void RefreshPropStateMeta(uint propId, ArrayBuffer blob)
    {
        ArgumentNullException.ThrowIfNull(blob);
        if (blob.Count == 0)
        {
            return;
        }

        if (GetPropShell(propId) is not { } prop)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "RefreshPropstateMeta state.propId {0} not found", propId));
            return;
        }

        prop.DecodeState(blob);
    }

    /// <summary>A player's entity state goes into its shell's snapshot; a missing shell is warned about.</summary>
    public static void RefreshEntityState(EntityState state)
    {
        if (GetShell(unchecked((int)state.eid)) is not { } shell)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "client missing player {0}", state.eid));
            return;
        }

        shell.ghost.state.Copy(state);
    }

    /// <summary>
    /// A player's integer stats go into its shell's snapshot; the local player's standing spot moves the local
    /// player; the shell's total score is recomputed.
    /// </summary>
    public static void RefreshEntityData(PlayerIntDataSet set)
    {
        if (GetShell(unchecked((int)set.eId)) is not { } shell)
        {
            return;
        }

        var data = shell.ghost.data;
        foreach (var stat in set.StatSets)
        {
            data[stat.statType] = stat.value;
            if (shell.EntityId == Facade.myShell && Facade.myShell != 0 && stat.statType == (byte)PlayerStatType.PST_StandingSpot)
            {
                RunTimeView.RunTime?.TeleportPlayerToStandingSpot(stat.value);
            }
        }

        if (TotalScoreCalculator is { } score)
        {
            shell.totalScore = score(data);
        }
    }

    /// <summary>
    /// The score formula from a player's stat table, installed by the game rules; while none is installed the
    /// shells' total score is left as it is.
    /// </summary>
    public static Func<ArrayInt, int>? TotalScoreCalculator { get; set; }

    /// <summary>
    /// An add-prop notice: each new prop that is not a scene prop is spawned, takes its info, state, motion and spawn
    /// pose; an avatar becomes its player's body (the previous body is removed by its host), a character is counted,
    /// a loot drop is tossed. A failure is logged per prop. Then every prop's state blocks are applied (those already
    /// registered included) and the callback is raised.
    /// </summary>
    public static void HandleAddPropNotice(AddPropNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        foreach (var sync in notice.syncs)
        {
            var info = sync.info;
            if (info.isSceneProp == 1 || NetworkProps.ContainsKey(info.propId))
            {
                continue;
            }

            try
            {
                AddOneProp(sync);
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "exception adding prop {0} resid {1} - {2}", info.propId, info.resourceId, e.StackTrace));
            }
        }

        foreach (var sync in notice.syncs)
        {
            if (sync.info.isSceneProp != 1)
            {
                RefreshPropStateMeta(sync.stateMeta.propId, sync.stateMeta.presistMetaData);
            }
        }

        OnAddPropNoticeCallback?.Invoke(notice);
    }

    private static void AddOneProp(PropSync sync)
    {
        var info = sync.info;
        var type = (PROP_TYPE)info.propType;
        Vector3 position = Vector3.Zero;
        Quaternion rotation = Quaternion.Identity;
        if (type != PROP_TYPE.PROP_AVATAR && sync.pose.otherPose.TryGet(0, out var first))
        {
            position = Utls.ePosToVector(first.position);
            rotation = Utls.eQToQuaternion(first.rotation);
        }

        var prop = SpawnPropInternal(sync.state.updater_avatarID, false, type, info.resourceId, info.propId, position, rotation, true, true);
        if (prop is null)
        {
            return;
        }

        RefreshPropInfo(info);
        RefreshPropState(sync.state);
        RefreshPropAnim(sync.anim);
        prop.OnSpawnAt(position, rotation);
        if (type == PROP_TYPE.PROP_AVATAR)
        {
            var player = GetShell(unchecked((int)(uint)info.parent_eId))
                ?? throw new InvalidOperationException("no player shell " + info.parent_eId.ToString(CultureInfo.InvariantCulture) + " for the avatar");
            if (player.DetachPropPlayer() is { } previous)
            {
                RemoveNetworkProp(previous);
            }

            player.AttachPropPlayer(prop);
        }
        else if (type == PROP_TYPE.PROP_NPC)
        {
            if (RunTimeView.RunTime is { } runTime)
            {
                runTime.totalEnemyCounter_RPC++;
            }

            SendNPCCountMessage();
        }

        prop.StartingPose(sync.pose);
        var pose = sync.pose;
        if (RefreshPropPose(ref pose, teleport: true))
        {
            sync.pose = pose;
        }

        if (info.spawnParam.Count > 0 && info.spawnParamType == (byte)PROP_SPAWN_PARAM_TYPE.PROP_SPT_LOOTDROP
            && prop.GetComponentInChildren<Rigidbody>() is { } body)
        {
            var up = Vector3.Normalize(Vector3.UnitY + (InsideUnitSphere() * 0.5f));
            body.AddForce(up * 6f, ForceMode.VelocityChange);
            body.AddTorque(InsideUnitSphere() * 20f, ForceMode.VelocityChange);
        }
    }

    // A loot toss is a local effect: each client may throw it its own way.
    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3((lootRandom.NextSingle() * 2f) - 1f, (lootRandom.NextSingle() * 2f) - 1f, (lootRandom.NextSingle() * 2f) - 1f);
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }

    private static Dictionary<ushort, Action<IProtoObject>> BuildHandlerTable()
    {
        var map = new Dictionary<ushort, Action<IProtoObject>>();
        Register<ScenePropPoseNotice>(map, ScenePropPoseNotice.protoID, OnScenePropPoseNotice);
        Register<SceneSectionNotice>(map, SceneSectionNotice.protoID, OnSceneSectionNotice);
        Register<SceneRefreshNotice>(map, SceneRefreshNotice.protoID, OnSceneRefreshNotice);
        Register<SceneRefreshNotice_v2>(map, SceneRefreshNotice_v2.protoID, OnSceneRefreshNotice_v2);
        Register<SyncCommands>(map, SyncCommands.protoID, OnSceneSyncCommand);
        Register<PropCommandResponse>(map, PropCommandResponse.protoID, OnPropCommandResponse);
        Register<SyncAnimations>(map, SyncAnimations.protoID, OnSceneSyncAnimation);
        Register<AddScenePropNotice>(map, AddScenePropNotice.protoID, OnAddScenePropNotice);
        Register<AddPropNotice>(map, AddPropNotice.protoID, OnAddPropNotice);
        Register<RemovePropNotice>(map, RemovePropNotice.protoID, OnRemovePropNotice);
        Register<AddEntityNotice>(map, AddEntityNotice.protoID, OnAddPlayerNotice);
        Register<RemoveEntityNotice>(map, RemoveEntityNotice.protoID, OnRemoveEntityNotice);
        Register<PropTeleport>(map, PropTeleport.protoID, OnPropTeleport);
        Register<SceneClientGameTargetTime>(map, SceneClientGameTargetTime.protoID, OnSceneClientGameTargetTime);
        Register<ClientCustomNotice>(map, ClientCustomNotice.protoID, OnClientCustomNotice);
        Register<PropIntDatas_Set>(map, PropIntDatas_Set.protoID, OnPropIntDatasSetNotice);
        Register<VoiceData>(map, VoiceData.protoID, OnVoiceData);
        Register<SceneReportPostGameStat>(map, SceneReportPostGameStat.protoID, OnSceneReportPostGameStat);
        Register<SpawnRemoteVisual>(map, SpawnRemoteVisual.protoID, OnSpawnRemoteVisual);
        return map;
    }

    private static void Register<T>(Dictionary<ushort, Action<IProtoObject>> map, ushort number, Action<T> handler)
        where T : class, IProtoObject
    {
        map.Add(number, message =>
        {
            if (message is T typed)
            {
                handler(typed);
            }
        });
    }
}
