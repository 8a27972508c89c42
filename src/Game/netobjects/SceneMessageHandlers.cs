using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Engine.Messaging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The registry as the scene connection's second receiver: the table from message number to handler, and the
/// handlers, each applying its message to the props, the players, the command table or the synced clock. What the
/// messages leave behind is kept here: the scene's end time, the voice records, the post-game statistics, the held-back
/// add-prop notices, and the callbacks the other subsystems listen on. Received messages are pooled per number and
/// reused, so a handler copies what it keeps or swaps a fresh pooled element in for one it takes. Main thread only.
/// </summary>
internal sealed class SceneMessageHandlers
{
    private readonly PropRegistry props;
    private readonly PlayerRegistry players;
    private readonly PropCommandSlots slots;
    private readonly IntepolatedValue clock;

    /// <summary>The scene-message handlers by message number, in registration order.</summary>
    private readonly Dictionary<ushort, Action<IProtoObject>> CBMap;

    // The props whose refused data writes were told about; the books of writes for blocks a prop lacks.
    private readonly HashSet<uint> refusedDataProps = [];
    private readonly RepeatedFailures missingBlocks = new();

    // Props refused because their announcer had its limit of live props: how many since the last line, and when the
    // next line may come.
    private int refusedProps;
    private float refusedPropsLineAt = float.NegativeInfinity;

    // The remote visuals shown, oldest first, each with the pool's use of its object; the lines told in the current
    // second, and the visuals shown without a line since the last one.
    private readonly Queue<(SceneObject Shown, int Use)> remoteVisuals = new();
    private float remoteVisualLogSecond = float.NegativeInfinity;
    private int remoteVisualLines;
    private int remoteVisualsUntold;
    private bool remoteVisualDurationTold;
    private bool remoteVisualOutsideTold;

    /// <summary>
    /// How many props another player may have live here (its body aside): far more than a host's monsters, shots and
    /// severed limbs of a fight; past it a player's new props are refused until some of its props go.
    /// </summary>
    public const int MaxPropsPerPlayer = 512;

    /// <summary>How many remote visuals are shown at once at most: the oldest goes when another comes.</summary>
    public const int MaxRemoteVisuals = 256;

    /// <summary>The longest a remote visual is shown, seconds: an impact's burst lasts a few.</summary>
    public const float MaxRemoteVisualSeconds = 30f;

    /// <summary>Remote visuals logged one by one in a second; the others are counted.</summary>
    private const int RemoteVisualLinesPerSecond = 10;

    /// <summary>The one command array a single received command runs from.</summary>
    private readonly CommandArray singleCommandScratch = new();

    // A loot toss is a local effect: each client may throw it its own way.
    private readonly Random lootRandom = new(1);

    /// <summary>The handlers over these parts of the registry; <paramref name="clock"/> takes the scene server's time samples.</summary>
    public SceneMessageHandlers(PropRegistry props, PlayerRegistry players, PropCommandSlots slots, IntepolatedValue clock)
    {
        this.props = props;
        this.players = players;
        this.slots = slots;
        this.clock = clock;
        CBMap = BuildHandlerTable();
    }

    public Action<AddPropNotice>? OnAddPropNoticeCallback { get; set; }

    public Action<RemovePropNotice>? OnRemovePropNoticeCallback { get; set; }

    public Action<AddEntityNotice>? OnAddPlayerCallback { get; set; }

    public Action<RemoveEntityNotice>? OnRemovePlayerCallback { get; set; }

    public Action<SceneSection>? OnSceneLoadCallback { get; set; }

    public Action<ClientCustomNotice>? OnClientCustomNoticeCallback { get; set; }

    /// <summary>The real-time second at which the current scene ends.</summary>
    public float SceneEndTime { get; private set; }

    /// <summary>Voice records: one made at once, ten more when empty.</summary>
    public RecordPool<VoiceData> VoicePool { get; } = new(1, 10, static voice => voice.Clear());

    /// <summary>Received voice records, oldest first.</summary>
    public Queue<VoiceData> VoiceQueue { get; } = new();

    /// <summary>Each player's last post-game statistics by avatar id.</summary>
    public Dictionary<ulong, LogAvatarPostGameStat> PostGameScore { get; } = [];

    /// <summary>Add-prop notices held back for later; nothing holds notices back yet, so it stays empty.</summary>
    public List<AddPropNotice> PendingAddProp { get; } = [];

    /// <summary>Forgets what the messages left and every callback; the process-wide reset between test cases.</summary>
    public void Reset()
    {
        OnAddPropNoticeCallback = null;
        OnRemovePropNoticeCallback = null;
        OnAddPlayerCallback = null;
        OnRemovePlayerCallback = null;
        OnSceneLoadCallback = null;
        OnClientCustomNoticeCallback = null;
        SceneEndTime = 0f;
        VoiceQueue.Clear();
        PostGameScore.Clear();
        PendingAddProp.Clear();
        singleCommandScratch.Clear();
        refusedDataProps.Clear();
        missingBlocks.Reset();
        RefusedDataWrites = 0;
        remoteVisuals.Clear();
        remoteVisualLogSecond = float.NegativeInfinity;
        remoteVisualLines = 0;
        remoteVisualsUntold = 0;
        remoteVisualDurationTold = false;
        remoteVisualOutsideTold = false;
        RefusedProps = 0;
        refusedProps = 0;
        refusedPropsLineAt = float.NegativeInfinity;
    }

    /// <summary>
    /// A received scene message: the handler of its number runs, when there is one; other numbers are ignored. A
    /// failing handler is logged and the message dropped; the next message is handled as usual.
    /// </summary>
    public void Dispatch(IProtoObject message)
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
    public void OnScenePropPoseNotice(ScenePropPoseNotice notice)
    {
        var poses = notice.propPoses;
        for (int i = 0; i < poses.Count; i++)
        {
            var pose = poses[i];
            if (props.RefreshPropPose(ref pose, teleport: false))
            {
                poses[i] = pose;
            }
        }
    }

    /// <summary>The scene's end time, a log line, then the scene-load callback.</summary>
    public void OnSceneSectionNotice(SceneSectionNotice notice)
    {
        var section = notice.section;
        SceneEndTime = Time.RealtimeSinceStartup + (float)section.sceneEndTime - (float)section.serverTime;
        Log.Info("SceneManager::OnSceneSectionNotice begin Load scene. " + LogText.Name(section.sceneAssetName));
        OnSceneLoadCallback?.Invoke(section);
    }

    /// <summary>Entity states, then entity stats, then prop infos, then prop states (which hand props over).</summary>
    public void OnSceneRefreshNotice(SceneRefreshNotice notice)
    {
        foreach (var state in notice.entityStates)
        {
            players.RefreshEntityState(state);
        }

        foreach (var data in notice.entityIntValues)
        {
            players.RefreshEntityData(data);
        }

        foreach (var info in notice.propInfos)
        {
            props.RefreshPropInfo(info);
        }

        foreach (var state in notice.propStates)
        {
            props.RefreshPropState(state);
        }
    }

    /// <summary>Each player's text stats.</summary>
    public void OnSceneRefreshNotice_v2(SceneRefreshNotice_v2 notice)
    {
        foreach (var set in notice.entityStringValues)
        {
            players.RefreshEntityStrings(set);
        }
    }

    /// <summary>Each registered prop's command batch runs; a batch of an unregistered prop is skipped without a word.</summary>
    public void OnSceneSyncCommand(SyncCommands message)
    {
        foreach (var owned in message.commands)
        {
            if (props.Get(owned.propId) is { } prop)
            {
                slots.ExecuteCommandArray(owned.propId, prop.propInfo.parent_propId, owned.commands);
            }
        }
    }

    /// <summary>One command runs, without the remote-only test.</summary>
    public void OnPropCommandResponse(PropCommandResponse response)
    {
        singleCommandScratch.Clear();
        singleCommandScratch.Add(response.command);
        try
        {
            slots.ExecuteCommand(response.propID, 0, singleCommandScratch, 0);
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
    public void OnSceneSyncAnimation(SyncAnimations message)
    {
        foreach (var state in message.propAnim)
        {
            props.RefreshPropAnim(state);
        }
    }

    /// <summary>Pre-placed props are bound only while they may register.</summary>
    public void OnAddScenePropNotice(AddScenePropNotice notice)
    {
        if (RunTimeView.RunTime?.gameDataProvider is { CanRegisterPreplacedProp: true })
        {
            HandleAddScenePropNotice(notice);
        }
    }

    /// <summary>The callback first, then the prop's clean-up.</summary>
    public void OnRemovePropNotice(RemovePropNotice notice)
    {
        OnRemovePropNoticeCallback?.Invoke(notice);
        if (props.Get(notice.propID) is { } prop)
        {
            props.CleanUp(prop);
        }
    }

    /// <summary>Builds a player shell per snapshot, then raises the callback.</summary>
    public void OnAddPlayerNotice(AddEntityNotice notice)
    {
        foreach (var sync in notice.syncs)
        {
            players.Build(sync);
        }

        OnAddPlayerCallback?.Invoke(notice);
    }

    /// <summary>Raises the callback, then destroys the shells.</summary>
    public void OnRemoveEntityNotice(RemoveEntityNotice notice)
    {
        OnRemovePlayerCallback?.Invoke(notice);
        foreach (ulong eid in notice.eids)
        {
            players.Destroy(unchecked((int)eid));
        }
    }

    /// <summary>Registered, and does nothing.</summary>
    public static void OnPropTeleport(PropTeleport teleport)
    {
    }

    /// <summary>A clock sample of the current scene feeds the synced clock; one of another scene is ignored.</summary>
    public void OnSceneClientGameTargetTime(SceneClientGameTargetTime sample)
    {
        if (sample.sceneToken == RunTimeView.CurrentSceneToken)
        {
            clock.Set(sample.targetTime, Time.GameTime);
        }
    }

    public void OnClientCustomNotice(ClientCustomNotice notice) => OnClientCustomNoticeCallback?.Invoke(notice);

    /// <summary>
    /// A prop's data variables: each value is written into its component's block, held to the block's range
    /// (<see cref="IReceivedDataBounds"/>), and the prop's data callback hears the old and new value, on every client
    /// the scene server relays it to. Only a prop's host writes its values, and the scene servers, the offline one
    /// too, relay them to the other clients only: a write for a prop hosted here came from another client and is
    /// dropped (counted, the first for each prop told), except in the moment after a hand-over, when it is the old
    /// host's last write. An entry of a component without a block is skipped, with a warning (the first of each block
    /// id in full, later ones summed up every ten seconds), and the entries after it are still applied; the scene
    /// token is not compared.
    /// </summary>
    public void OnPropIntDatasSetNotice(PropIntDatas_Set message)
    {
        if (props.Get(message.propId) is not { } prop)
        {
            return;
        }

        // Only a prop's host writes its values, and the scene servers never send a host's own writes back: on a prop
        // hosted here they came from another client, unless hosting has only just moved here.
        if (prop.IsHost && !prop.JustHandedOver)
        {
            RefuseDataWrite(message);
            return;
        }

        // The owner's values come after the limb hits the scene server echoed before them, and take those hits in
        // already: a hit still waiting for the late update would otherwise be taken a second time from the owner's
        // health (on a client whose frame got both, the owner's value and then the hit again).
        if (slots.LateQueueCount > 0)
        {
            slots.RunLateCommands();
        }

        foreach (var component in message.Stats)
        {
            if (!prop.HasDataBlock(component.componentId))
            {
                if (missingBlocks.First(component.componentId))
                {
                    Log.Warning($"PropIntDatas_Set prop {message.propId}: no data block {component.componentId}; its {component.Stats.Count} values are skipped");
                }
                else if (missingBlocks.SummaryDue(out int count))
                {
                    Log.Warning($"PropIntDatas_Set prop {message.propId}: no data block {component.componentId}; its {component.Stats.Count} values are skipped ({count} more such entries since the last line)");
                }

                continue;
            }

            foreach (var stat in component.Stats)
            {
                prop.ApplyReceivedDataVar(component.componentId, stat.statType, stat.value);
            }
        }
    }

    /// <summary>Data-value writes for props hosted here that came from another client, dropped since the last reset.</summary>
    public long RefusedDataWrites { get; private set; }

    /// <summary>Counts a refused data-value write; the first one of each prop (of the first 64 props) is logged.</summary>
    private void RefuseDataWrite(PropIntDatas_Set message)
    {
        RefusedDataWrites++;
        if (refusedDataProps.Count < 64 && refusedDataProps.Add(message.propId))
        {
            Log.Warning($"PropIntDatas_Set prop {message.propId}: this client hosts the prop and only its host writes its values; the write from another client is dropped (more for this prop are dropped without a word)");
        }
    }

    /// <summary>
    /// Keeps a copy of the voice record. The queue holds at most <see cref="NetObjManager.MaxQueuedVoiceRecords"/>:
    /// nothing consumes it yet, and an unbounded queue would grow for the whole game; the oldest record goes back to
    /// the pool.
    /// </summary>
    public void OnVoiceData(VoiceData voice)
    {
        if (VoiceQueue.Count >= NetObjManager.MaxQueuedVoiceRecords)
        {
            VoicePool.Release(VoiceQueue.Dequeue());
        }

        var record = VoicePool.Get();
        record.Copy(voice);
        VoiceQueue.Enqueue(record);
    }

    /// <summary>Every queued voice record back to its pool (a new game).</summary>
    public void ReleaseVoiceQueue()
    {
        while (VoiceQueue.TryDequeue(out var voice))
        {
            VoicePool.Release(voice);
        }
    }

    /// <summary>A player's post-game statistics replace the earlier ones; the score screen hears of it.</summary>
    public void OnSceneReportPostGameStat(SceneReportPostGameStat report)
    {
        if (RunTimeView.RunTime is { } runTime)
        {
            runTime.pendingScoreCount--;
        }

        var copy = new LogAvatarPostGameStat();
        copy.Copy(report.entityReport);
        PostGameScore[report.avatarID] = copy;
        MessageBus.Send(NetObjManager.PostGameStatReceivedMessage);
    }

    /// <summary>
    /// A pooled visual of the resource, shown at the pose for its duration; not a networked prop; drawn small when it
    /// lies on the local player's body seen from its eyes (<see cref="FirstPersonEffects"/>). Each one shown is
    /// logged ("Remote visual R 'NAME' at &lt;x, y, z&gt; for D s"): another client's impacts leave nothing else to
    /// tell them by; past ten in a second they are only counted, and the count is told with the next line. At most
    /// <see cref="MaxRemoteVisuals"/> are shown at once (the oldest goes when another comes) and none for longer than
    /// <see cref="MaxRemoteVisualSeconds"/>; one outside the world is not shown.
    /// </summary>
    public void OnSpawnRemoteVisual(SpawnRemoteVisual visual)
    {
        if (AssetTheme.PropLookUpByResID(visual.resID)?.LoadedTemplate is not { } template)
        {
            return;
        }

        if (!ReceivedBounds.IsPlace(visual.pos) || !ReceivedBounds.IsRotation(visual.rot))
        {
            TellOnce(ref remoteVisualOutsideTold, $"Remote visual {visual.resID}: a place outside the world; it is not shown (later ones are dropped without a word)");
            return;
        }

        float duration = float.IsFinite(visual.duration) ? visual.duration : 0f;
        if (duration > MaxRemoteVisualSeconds)
        {
            TellOnce(ref remoteVisualDurationTold, string.Create(CultureInfo.InvariantCulture, $"Remote visual {visual.resID}: a duration of {duration} s is held to {MaxRemoteVisualSeconds} s (later ones are held without a word)"));
            duration = MaxRemoteVisualSeconds;
        }

        var position = Utls.ePosToVector(visual.pos);
        var shown = ObjectPoolManager.Spawn(template, position, Utls.eQToQuaternion(visual.rot));
        if (shown is null)
        {
            return;
        }

        if (FirstPersonEffects.OnOwnBody(position))
        {
            FirstPersonEffects.DrawSmall(shown);
        }

        ObjectPoolManager.Despawn(shown, duration);
        if (duration > 0f && ObjectPoolManager.TryGetPendingUse(shown, out int use))
        {
            if (remoteVisuals.Count >= MaxRemoteVisuals)
            {
                var (oldest, oldestUse) = remoteVisuals.Dequeue();
                ObjectPoolManager.DespawnEarly(oldest, oldestUse);
            }

            remoteVisuals.Enqueue((shown, use));
        }

        LogRemoteVisual(visual.resID, shown.Name, position, duration);
    }

    /// <summary>Props refused because their announcer had its limit live, since the last reset.</summary>
    public long RefusedProps { get; private set; }

    /// <summary>A refused announcement: counted, and told with the count of those refused since at most every ten seconds.</summary>
    private void RefuseProp(ulong announcer)
    {
        RefusedProps++;
        refusedProps++;
        float now = Time.RealtimeSinceStartup;
        if (now < refusedPropsLineAt && refusedPropsLineAt - now <= 20f)
        {
            return;
        }

        refusedPropsLineAt = now + 10f;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "AddPropNotice: avatar {0} has {1} props live here already; {2} new props refused since the last line (new ones are refused until some go)", announcer, MaxPropsPerPlayer, refusedProps));
        refusedProps = 0;
    }

    /// <summary>Forgets the remote visuals shown (their pool takes them back on its own): a scene change or a reset.</summary>
    public void ForgetRemoteVisuals() => remoteVisuals.Clear();

    private void LogRemoteVisual(int resId, string name, Vector3 position, float duration)
    {
        float now = Time.RealtimeSinceStartup;
        if (now - remoteVisualLogSecond >= 1f || now < remoteVisualLogSecond)
        {
            remoteVisualLogSecond = now;
            remoteVisualLines = 0;
        }

        if (remoteVisualLines >= RemoteVisualLinesPerSecond)
        {
            remoteVisualsUntold++;
            return;
        }

        remoteVisualLines++;
        string more = remoteVisualsUntold > 0 ? string.Create(CultureInfo.InvariantCulture, $" ({remoteVisualsUntold} more shown since the last line)") : "";
        remoteVisualsUntold = 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Remote visual {resId} '{name}' at {position.ToString("F2", CultureInfo.InvariantCulture)} for {duration:0.##} s{more}"));
    }

    private static void TellOnce(ref bool told, string message)
    {
        if (!told)
        {
            told = true;
            Log.Warning(message);
        }
    }

    /// <summary>
    /// An add-prop notice: each new prop that is not a scene prop is spawned, takes its info, state, motion and spawn
    /// pose; an avatar becomes its player's body (the previous body is removed by its host), a character is counted,
    /// a loot drop is tossed. A failure is logged per prop. A prop of another player that has
    /// <see cref="MaxPropsPerPlayer"/> live here already is refused (its body never is), counted and told about at
    /// most every ten seconds. Then every prop's state blocks are applied (those already registered included) and the
    /// callback is raised.
    /// </summary>
    public void HandleAddPropNotice(AddPropNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        foreach (var sync in notice.syncs)
        {
            var info = sync.info;
            if (info.isSceneProp == 1 || props.Props.ContainsKey(info.propId))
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
                props.RefreshPropStateMeta(sync.stateMeta.propId, sync.stateMeta.presistMetaData);
            }
        }

        OnAddPropNoticeCallback?.Invoke(notice);
    }

    /// <summary>Handles the held-back add-prop notices in order, then forgets them.</summary>
    public void ConsumePendingAddPropNotice()
    {
        foreach (var notice in PendingAddProp)
        {
            HandleAddPropNotice(notice);
        }

        PendingAddProp.Clear();
    }

    /// <summary>
    /// The scene server's answer to pre-placed registrations: each GUID not yet registered is recorded, and when the
    /// loaded scene has an object of that GUID and no prop has the id yet, the object becomes that prop. The two
    /// arrays are parallel; when their lengths differ, the pairs both hold are handled and the mismatch is logged.
    /// </summary>
    public void HandleAddScenePropNotice(AddScenePropNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        int count = Math.Min(notice.GUIDs.Count, notice.syncs.Count);
        if (notice.GUIDs.Count != notice.syncs.Count)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "AddScenePropNotice has {0} GUIDs and {1} props; the first {2} pairs are used", notice.GUIDs.Count, notice.syncs.Count, count));
        }

        for (int i = 0; i < count; i++)
        {
            string guid = notice.GUIDs[i].guid;
            var sync = notice.syncs[i];
            if (!props.RegisteredSceneProp.TryAdd(guid, sync.info.propId))
            {
                continue;
            }

            if (props.Props.ContainsKey(sync.info.propId)
                || !props.ScenePropLookup.TryGetValue(guid, out var marker)
                || marker.IsDestroyed)
            {
                continue;
            }

            BindSceneProp(marker.SceneObject, sync);
        }
    }

    private void AddOneProp(PropSync sync)
    {
        var info = sync.info;
        var type = (PROP_TYPE)info.propType;
        ulong announcer = sync.state.updater_avatarID;
        bool other = !PlayerRegistry.IsLocalAvatar(announcer);
        if (other && type != PROP_TYPE.PROP_AVATAR && props.AnnouncedBy(announcer, MaxPropsPerPlayer) >= MaxPropsPerPlayer)
        {
            RefuseProp(announcer);
            return;
        }

        // An avatar spawns at the origin: its player's rig places it.
        var (position, rotation) = type == PROP_TYPE.PROP_AVATAR ? (Vector3.Zero, Quaternion.Identity) : FirstPose(sync);
        var prop = props.Spawn(sync.state.updater_avatarID, false, type, info.resourceId, info.propId, position, rotation, true, true);
        if (prop is null)
        {
            return;
        }

        if (other)
        {
            props.CountAnnounced(prop, announcer);
        }

        props.RefreshPropInfo(info);
        props.RefreshPropState(sync.state);
        props.RefreshPropAnim(sync.anim);
        prop.OnSpawnAt(position, rotation);
        if (type == PROP_TYPE.PROP_AVATAR)
        {
            var player = players.Get(unchecked((int)(uint)info.parent_eId))
                ?? throw new InvalidOperationException("no player shell " + info.parent_eId.ToString(CultureInfo.InvariantCulture) + " for the avatar");
            if (player.DetachPropPlayer() is { } previous)
            {
                props.RemoveNetworkProp(previous);
            }

            player.AttachPropPlayer(prop);
        }
        else if (type == PROP_TYPE.PROP_NPC)
        {
            PropRegistry.CountEnemy(+1);
        }

        prop.StartingPose(sync.pose);
        props.TeleportToSyncPose(sync);
        if (info.spawnParam.Count > 0 && info.spawnParamType == (byte)PROP_SPAWN_PARAM_TYPE.PROP_SPT_LOOTDROP
            && prop.GetComponentInChildren<Rigidbody>() is { } body)
        {
            var up = Vector3.Normalize(Vector3.UnitY + (InsideUnitSphere() * 0.5f));
            body.AddForce(up * 6f, ForceMode.VelocityChange);
            body.AddTorque(InsideUnitSphere() * 20f, ForceMode.VelocityChange);
        }
    }

    private void BindSceneProp(SceneObject sceneObject, PropSync sync)
    {
        var info = sync.info;
        var type = (PROP_TYPE)info.propType;
        var (position, rotation) = FirstPose(sync);
        var prop = props.Upgrade(sceneObject, sync.state.updater_avatarID, false, type, 0, info.propId, true, true);
        if (prop is null)
        {
            return;
        }

        props.RefreshPropInfo(info);
        props.RefreshPropState(sync.state);
        props.TeleportToSyncPose(sync);
        props.RefreshPropAnim(sync.anim);
        prop.OnSpawnAt(position, rotation);
        if (type == PROP_TYPE.PROP_NPC)
        {
            PropRegistry.CountEnemy(+1);
        }

        props.RefreshPropStateMeta(sync.stateMeta.propId, sync.stateMeta.presistMetaData);
    }

    /// <summary>The sync's first sub-pose (index 0 of its pose), or the origin with no rotation when it has none.</summary>
    private static (Vector3 Position, Quaternion Rotation) FirstPose(PropSync sync) =>
        sync.pose.otherPose.TryGet(0, out var first)
            ? (Utls.ePosToVector(first.position), Utls.eQToQuaternion(first.rotation))
            : (Vector3.Zero, Quaternion.Identity);

    private Vector3 InsideUnitSphere()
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

    private Dictionary<ushort, Action<IProtoObject>> BuildHandlerTable()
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
        Register<AddPropNotice>(map, AddPropNotice.protoID, HandleAddPropNotice);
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
