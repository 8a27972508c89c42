using System.Globalization;
using System.Numerics;
using Engine.Characters;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Timing;
using QFT;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The registry's props: every <see cref="PropShell"/> by prop id, the ones this client hosts, the removed
/// simulation props still playing out their poses, and the loaded scene's pre-placed props by GUID. It creates and
/// registers props, decides and hands over their hosting, applies the received per-prop records (info, state,
/// pose, motion, state blob), asks for and carries out their removal, and swaps a prop to its detailed object.
/// Main thread only.
/// </summary>
internal sealed class PropRegistry(PlayerRegistry players)
{
    /// <summary>The halt bit that stops the pose sends of a prop being swapped out.</summary>
    private const int SwapHaltBit = (int)PropShell.HaltRemoteUpdateReason.WaitingTeleport;

    // One request object serves every removal: the send encodes it at once (offline, the stand-in server reads it
    // before the call returns), and projectiles end several props a frame.
    private readonly DeSpawnProp despawnRequest = new();

    /// <summary>Every registered prop by prop id, in insertion order.</summary>
    public NetObjManager.PropShellCollection Props { get; } = new();

    /// <summary>Removed simulation props still playing their received poses; the fixed step drops each when done.</summary>
    public NetObjManager.PropShellCollection PendingRecycle { get; } = new();

    /// <summary>The props this client hosts, in the order hosting started.</summary>
    public OrderedIdSet Hosted { get; } = new();

    /// <summary>The scene object name of each hosted prop when its hosting started; read only for an error text.</summary>
    public Dictionary<uint, string> HostedNames { get; } = [];

    /// <summary>The loaded scene's pre-placed props by GUID: the identifier component of each.</summary>
    public Dictionary<string, PersistentId> ScenePropLookup { get; } = new(StringComparer.Ordinal);

    /// <summary>The GUIDs the scene server has given a prop id, with that id.</summary>
    public Dictionary<string, uint> RegisteredSceneProp { get; } = new(StringComparer.Ordinal);

    /// <summary>Props registered on the enemy layer since the last reset; nothing lowers it.</summary>
    public int AliveEnemyCount { get; private set; }

    // The live props each other player announced, by its avatar id (see CountAnnounced).
    private readonly Dictionary<ulong, int> announced = [];

    private float announcedRecountAt = float.NegativeInfinity;

    /// <summary>
    /// How many of the props another player announced are live here. At <paramref name="limit"/> or more the count
    /// is taken afresh from the props (at most once a second), so that props that went without a clean-up (their
    /// objects destroyed with a scene) never hold a player at its limit.
    /// </summary>
    public int AnnouncedBy(ulong avatarId, int limit = int.MaxValue)
    {
        int count = announced.GetValueOrDefault(avatarId);
        float now = Time.RealtimeSinceStartup;
        if (count < limit || (now - announcedRecountAt < 1f && now >= announcedRecountAt))
        {
            return count;
        }

        announcedRecountAt = now;
        announced.Clear();
        foreach (var prop in Props)
        {
            if (prop.AnnouncedBy is { } by && !prop.IsDestroyed)
            {
                announced[by] = announced.GetValueOrDefault(by) + 1;
            }
        }

        return announced.GetValueOrDefault(avatarId);
    }

    /// <summary>Counts a prop another player announced as live until it is cleaned up.</summary>
    public void CountAnnounced(PropShell prop, ulong avatarId)
    {
        ArgumentNullException.ThrowIfNull(prop);
        prop.AnnouncedBy = avatarId;
        announced[avatarId] = announced.GetValueOrDefault(avatarId) + 1;
    }

    /// <summary>A counted prop goes: its announcer has one live prop less here.</summary>
    private void UncountAnnounced(PropShell prop)
    {
        if (prop.AnnouncedBy is not { } avatarId)
        {
            return;
        }

        prop.AnnouncedBy = null;
        if (announced.TryGetValue(avatarId, out int count))
        {
            if (count <= 1)
            {
                announced.Remove(avatarId);
            }
            else
            {
                announced[avatarId] = count - 1;
            }
        }
    }

    /// <summary>Forgets every prop and record without cleaning anything up; the process-wide reset between test cases.</summary>
    public void Reset()
    {
        Props.Clear();
        PendingRecycle.Clear();
        Hosted.Clear();
        HostedNames.Clear();
        ScenePropLookup.Clear();
        RegisteredSceneProp.Clear();
        AliveEnemyCount = 0;
        announced.Clear();
        announcedRecountAt = float.NegativeInfinity;
    }

    /// <summary>The registered prop of that id, or none.</summary>
    public PropShell? Get(uint propId) => Props.TryGetValue(propId, out var shell) && !shell.IsDestroyed ? shell : null;

    /// <summary>
    /// Makes the scene object of a new prop and registers it (<see cref="Upgrade"/>): an empty "_noResource_"
    /// object, an instance from the object pools when the resource says so, or a new instance of the resource's
    /// template. A resource id without an entry (or whose template is not loaded) makes nothing: logged at
    /// information level, and the answer is none.
    /// </summary>
    public PropShell? Spawn(
        ulong updaterAvatarId,
        bool noResource,
        PROP_TYPE propType,
        uint resourceId,
        uint propId,
        Vector3 position,
        Quaternion rotation,
        bool decideHostNow,
        bool firstTime)
    {
        SceneObject? made;
        bool fromPool = false;
        if (noResource)
        {
            made = new SceneObject(NetObjManager.NoResourceObjectName);
            made.Transform.SetPositionAndRotation(position, rotation);
        }
        else
        {
            var entry = AssetTheme.PropLookUpByResID(resourceId);
            var template = entry?.LoadedTemplate;
            if (entry is null || template is null)
            {
                Facade.LogError(0, string.Format(CultureInfo.InvariantCulture, "res id doesn't exist {0}", resourceId));
                return null;
            }

            if (entry.usePool)
            {
                made = ObjectPoolManager.Spawn(template, position, rotation);
                fromPool = made is not null;
            }
            else
            {
                made = template.Instantiate(position, rotation);
            }
        }

        if (made is null)
        {
            return null;
        }

        var prop = Upgrade(made, updaterAvatarId, fromPool, propType, resourceId, propId, decideHostNow, firstTime);
        if (prop is null)
        {
            // The id was taken: the object made for it has no owner and goes again.
            if (fromPool)
            {
                ObjectPoolManager.Despawn(made);
            }
            else
            {
                EngineObject.Destroy(made);
            }
        }

        return prop;
    }

    /// <summary>
    /// Makes a scene object a registered prop: registration, identity and ownership, set-up, the hosting decision
    /// (when asked for: hosted when the updater is the local avatar, else a client, forced through the switch on a
    /// first spawn) and the prop's init. None, with an error, when the id is registered already.
    /// </summary>
    public PropShell? Upgrade(
        SceneObject sceneObject,
        ulong updaterAvatarId,
        bool fromPool,
        PROP_TYPE propType,
        uint resourceId,
        uint propId,
        bool decideHostNow,
        bool firstTime)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var prop = Add(sceneObject, propId);
        if (prop is null)
        {
            return null;
        }

        prop.resourceId = resourceId;
        prop.IsFromPool = fromPool;
        prop.propState.updater_avatarID = updaterAvatarId;
        prop.propInfo.propType = unchecked((sbyte)propType);
        prop.updateRate = GetUpdateRate(prop);
        prop.PreToggleHostInit(propType);
        if (decideHostNow)
        {
            if (PlayerRegistry.IsLocalAvatar(updaterAvatarId))
            {
                AddToHost(propId);
            }
            else
            {
                RemoveFromHost(propId, firstTime);
            }
        }

        prop.Init(propType);
        return prop;
    }

    /// <summary>
    /// Registers the object's prop shell (added when missing) under the id after resetting it; an object on the
    /// enemy layer raises <see cref="AliveEnemyCount"/>. None, with an error, when the id is registered already.
    /// </summary>
    public PropShell? Add(SceneObject sceneObject, uint propId)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (Props.ContainsKey(propId))
        {
            Log.Error($"prop id {propId} is registered already; {sceneObject.Name} is not registered");
            return null;
        }

        var prop = sceneObject.EnsureComponent<PropShell>();
        prop.CleanUp();
        prop.propInfo.propId = propId;
        prop.debugPropId = propId;
        if (sceneObject.Layer == NetObjManager.EnemyLayer)
        {
            AliveEnemyCount++;
        }

        Props.Add(propId, prop);
        return prop;
    }

    /// <summary>
    /// Seconds between two pose sends of the prop while hosted: the puppet or boss interval for avatars and
    /// characters under full remote puppet simulation, else the general interval.
    /// </summary>
    public static float GetUpdateRate(PropShell prop)
    {
        ArgumentNullException.ThrowIfNull(prop);
        if (Facade.FullRemotePuppetSimulation && (PROP_TYPE)prop.propInfo.propType is PROP_TYPE.PROP_AVATAR or PROP_TYPE.PROP_NPC)
        {
            return prop.IsBoss ? Facade.BossNetworkUpdateRate : Facade.PuppetNetworkUpdateRate;
        }

        return Facade.NetworkUpdateRateSec;
    }

    /// <summary>This client starts hosting the prop; nothing when it hosts it already or the prop is not registered.</summary>
    public void AddToHost(uint propId)
    {
        if (Hosted.Contains(propId) || Get(propId) is not { } prop)
        {
            return;
        }

        Hosted.Add(propId);
        HostedNames[propId] = prop.SceneObject.Name;
        prop.StartHosting();
    }

    /// <summary>
    /// This client stops hosting the prop, when it hosts it or when forced (a new prop owned elsewhere passes the
    /// switch once); otherwise nothing.
    /// </summary>
    public void RemoveFromHost(uint propId, bool force)
    {
        if (!force && !Hosted.Contains(propId))
        {
            return;
        }

        Hosted.Remove(propId);
        HostedNames.Remove(propId);
        Get(propId)?.StopHosting();
    }

    /// <summary>
    /// Applies a received prop state: the avatar it names hosts the prop (this client starts or stops hosting), then
    /// the state is copied into the prop. Nothing for an unregistered prop. A simulation prop (a projectile's) handed
    /// to this client without its entity here is removed: only its first host's simulation moves and ends it.
    /// </summary>
    public void RefreshPropState(PropState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (Get(state.propId) is not { } prop)
        {
            return;
        }

        bool handedHere = false;
        if (PlayerRegistry.IsLocalAvatar(state.updater_avatarID))
        {
            handedHere = !Hosted.Contains(state.propId);
            if (handedHere)
            {
                prop.HandedOverFrom(prop.propState.updater_avatarID);
            }

            AddToHost(state.propId);
        }
        else
        {
            RemoveFromHost(state.propId, false);
        }

        prop.propState.Copy(state);
        if (handedHere && (PROP_TYPE)prop.propInfo.propType == PROP_TYPE.PROP_ECS && !prop.HasSimulationEntity)
        {
            // Left to itself it would hang where its last pose put it for the rest of the scene.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Simulation prop {0} was handed over without its entity here; it is removed.", state.propId));
            RemoveNetworkProp(prop);
        }
    }

    /// <summary>Copies a received prop info into the registered prop; nothing for an unregistered one.</summary>
    public void RefreshPropInfo(PropInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (Get(info.propId) is not { } prop)
        {
            return;
        }

        prop.propInfo.Copy(info);
        prop.debugPropId = info.propId;
    }

    /// <summary>
    /// Queues a received sample on a prop this client does not host; with <paramref name="teleport"/> it becomes a
    /// teleport. Answers true when the queue kept the record and <paramref name="pose"/> now holds a fresh pooled
    /// one, which the caller puts back where the sample came from.
    /// </summary>
    public bool RefreshPropPose(ref PropPose pose, bool teleport)
    {
        if (Get(pose.propID) is not { } prop || prop.IsHost)
        {
            return false;
        }

        if (teleport)
        {
            pose.deltaTime = Shell.TeleportTimeMS;
        }

        return prop.AddPoseToQueue(ref pose);
    }

    /// <summary>The spawn pose of a sync as a teleport (<see cref="RefreshPropPose"/>); the sync keeps a pose of its own.</summary>
    public void TeleportToSyncPose(PropSync sync)
    {
        var pose = sync.pose;
        if (RefreshPropPose(ref pose, teleport: true))
        {
            sync.pose = pose;
        }
    }

    /// <summary>A motion state for its prop; a client's animator applies it. Prop id 0 is warned about and skipped.</summary>
    public void RefreshPropAnim(MotionState state)
    {
        if (state.propId == 0)
        {
            Log.Warning("Animation rep skipped how?");
            return;
        }

        if (Get(state.propId) is not { } prop)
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
    public void RefreshPropStateMeta(uint propId, ArrayBuffer blob)
    {
        ArgumentNullException.ThrowIfNull(blob);
        if (blob.Count == 0)
        {
            return;
        }

        if (Get(propId) is not { } prop)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "RefreshPropstateMeta state.propId {0} not found", propId));
            return;
        }

        prop.DecodeState(blob);
    }

    /// <summary>
    /// The owner's request to remove a prop: an avatar drops its equipment first, <see cref="DeSpawnProp"/> goes to
    /// the scene server, and the prop turns <see cref="HostingState.Deleted"/>; it stays registered until the
    /// server's removal notice. A prop hosted elsewhere, or none, is left alone.
    /// </summary>
    public void RemoveNetworkProp(PropShell? prop)
    {
        if (prop is null || prop.IsDestroyed || !prop.IsHost)
        {
            return;
        }

        if ((PROP_TYPE)prop.propInfo.propType == PROP_TYPE.PROP_AVATAR)
        {
            AvatarPropStateUtils.AvatarState_RemoveAllEquipment(prop);
        }

        if (GameRunTime.SceneServer is { } server)
        {
            despawnRequest.propID = prop.propInfo.propId;
            despawnRequest.sceneToken = RunTimeView.CurrentSceneToken;
            server.SendToScene(despawnRequest, true);
        }

        prop.hostingState = HostingState.Deleted;
    }

    /// <summary>
    /// As <see cref="RemoveNetworkProp(PropShell)"/> after a delay in seconds; the prop is marked pending removal at
    /// once. The delayed request cannot be cancelled, and does nothing if the prop is gone or no longer hosted by then.
    /// </summary>
    public void RemoveNetworkProp(PropShell? prop, float delay)
    {
        if (prop is null || prop.IsDestroyed || !prop.IsHost)
        {
            return;
        }

        prop.pendingDelete = true;
        if (delay <= 0f)
        {
            RemoveNetworkProp(prop);
            return;
        }

        CallbackTimer.In(delay, () => RemoveNetworkProp(prop));
    }

    /// <summary>
    /// Removes a prop from this client (on the server's removal notice, and at scene changes and new games): its
    /// despawn callbacks, the end of hosting, unregistration, its effects, and its object by type: destroyed (a
    /// static object or an avatar, detached from its player first), recycled (a character, item or simulation object;
    /// a simulation object still playing received poses is recycled when they have played out). A pre-placed prop's
    /// GUID leaves the pre-placed records.
    /// </summary>
    public void CleanUp(PropShell? prop)
    {
        if (prop is not null)
        {
            UncountAnnounced(prop);
        }

        if (prop is null || prop.IsDestroyed || prop.SceneObject.IsDestroyed)
        {
            return;
        }

        uint propId = prop.propInfo.propId;
        prop.OnDespawn?.Invoke();

        // The id goes boxed into the message: only sent when someone listens, so a despawn allocates nothing otherwise.
        if (MessageBus.HasListeners(NetObjManager.OnDespawnMessage))
        {
            MessageBus.Send(NetObjManager.OnDespawnMessage, propId);
        }

        RemoveFromHost(propId, false);
        if (!Props.TryGetValue(propId, out var registered) || !ReferenceEquals(registered, prop) || !Props.Remove(propId))
        {
            Log.Warning("remove network prop failed using prop id " + propId.ToString(CultureInfo.InvariantCulture));
        }

        prop.SceneObject.GetComponentInChildren<IBurnEffects>()?.RemoveAttachedFX();
        var guid = prop.SceneObject.GetComponent<PersistentId>();
        switch ((PROP_TYPE)prop.propInfo.propType)
        {
            case PROP_TYPE.PROP_AVATAR:
                players.Get(unchecked((int)(uint)prop.propInfo.parent_eId))?.DetachPropPlayer(propId);
                DestroyStatic(prop);
                break;
            case PROP_TYPE.PROP_STATIC_OBJ:
                DestroyStatic(prop);
                break;
            case PROP_TYPE.PROP_NPC:
                CountEnemy(-1);
                RecycleProp(prop);
                break;
            default:
                // Items and simulation objects, and a type no client knows (it must not leave an orphan object).
                RecycleProp(prop);
                break;
        }

        if (guid is not null)
        {
            RegisteredSceneProp.Remove(guid.Text);
            ScenePropLookup.Remove(guid.Text);
        }
    }

    /// <summary>
    /// A detail switch: the prop moves from the old object to the new one, which carries on under the same prop id
    /// one switch version later. A client shows the new object once its first pose has arrived and returns the old
    /// one then; the host returns the old one at once. The old object's queued hits move to the new one and are
    /// replayed there (a frame later on a client, and on the host while the prop is on its first spawn). Answers
    /// the new prop.
    /// </summary>
    public PropShell Swap(Vector3 position, Quaternion rotation, SceneObject from, SceneObject to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        var oldProp = from.GetComponent<PropShell>() ?? throw new ArgumentException("the old object has no prop shell", nameof(from));
        var newProp = to.EnsureComponent<PropShell>();
        newProp.CleanUp();
        if (to.GetComponentInChildren<PuppetBehaviour>() is { } behaviour)
        {
            behaviour.Enabled = true;
        }

        if (to.GetComponentInChildren<RagdollPuppet>() is { } puppet)
        {
            puppet.mappingWeight = 1f;
        }

        newProp.updateRate = oldProp.updateRate;
        (newProp.AnnouncedBy, oldProp.AnnouncedBy) = (oldProp.AnnouncedBy, null);
        oldProp.SwitchWith(newProp);
        oldProp.haltUpdateToRemote = Utls.SetFlag(oldProp.haltUpdateToRemote, SwapHaltBit);
        newProp.CountAsFullDetail = true;
        newProp.OnSpawnAt(position, rotation);
        newProp.UpdateHostingStatus();
        newProp.Init((PROP_TYPE)oldProp.propInfo.propType);
        newProp.haltUpdateToRemote = Utls.UnsetFlag(newProp.haltUpdateToRemote, SwapHaltBit);

        uint propId = newProp.propInfo.propId;
        newProp.debugPropId = propId;
        if (!Props.Remove(oldProp.propInfo.propId))
        {
            Log.Error("If NetworkProp don't exist here then we are removing when prop was already removed");
        }

        Props[propId] = newProp;
        if (newProp.hostingState == HostingState.Client)
        {
            newProp.ToggleVisual(true);
            Routines.Run(WaitForPoseData(newProp, oldProp), newProp);
        }
        else
        {
            oldProp.MoveQueuedHitsTo(newProp);
            newProp.ProcessQueuedHits(checkFirstSpawn: true, alwaysDelay: false);
            oldProp.Recycle();
        }

        return newProp;
    }

    /// <summary>A character came (+1) or went (-1): the run time's enemy counter follows and "NPCCountChange" is posted.</summary>
    public static void CountEnemy(int change)
    {
        if (RunTimeView.RunTime is { } runTime)
        {
            runTime.totalEnemyCounter_RPC += change;
        }

        SendNPCCountMessage();
    }

    /// <summary>Posts "NPCCountChange" with the run time's enemy counter in the message's id.</summary>
    public static void SendNPCCountMessage() =>
        MessageBus.Send(NetObjManager.NpcCountChangeMessage, id: RunTimeView.RunTime?.totalEnemyCounter_RPC ?? 0);

    /// <summary>Whether every pre-placed prop of the loaded scene has a prop id from the scene server.</summary>
    public bool AllScenePropsRegistered()
    {
        foreach (var guid in ScenePropLookup.Keys)
        {
            if (!RegisteredSceneProp.ContainsKey(guid))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Gives up the loaded scene's pre-placed props that the scene server has not given a prop id: their GUIDs leave
    /// the lookup, so the scene can go on with them as plain objects. Answers how many went.
    /// </summary>
    public int ForgetUnansweredSceneProps()
    {
        var unanswered = ScenePropLookup.Keys.Where(guid => !RegisteredSceneProp.ContainsKey(guid)).ToArray();
        foreach (var guid in unanswered)
        {
            ScenePropLookup.Remove(guid);
        }

        return unanswered.Length;
    }

    /// <summary>Whether every registered prop survives scene changes (true with none).</summary>
    public bool AllNetworkPropsPersist()
    {
        foreach (var prop in Props)
        {
            if (!prop.dontDestoryOnLoad)
            {
                return false;
            }
        }

        return true;
    }

    private static void DestroyStatic(PropShell prop)
    {
        prop.isMoveableStatic?.DetachChildren();
        EngineObject.Destroy(prop.SceneObject);
    }

    private void RecycleProp(PropShell prop)
    {
        if ((PROP_TYPE)prop.propInfo.propType == PROP_TYPE.PROP_ECS && !prop.FinishedInterpolating())
        {
            PendingRecycle[prop.propInfo.propId] = prop;
            prop.RecycleAfterInterpolation();
            return;
        }

        prop.Recycle();
    }

    private static IEnumerator<Wait> WaitForPoseData(PropShell newProp, PropShell oldProp)
    {
        while (!newProp.IsDestroyed && !newProp.ReceivedPoseData())
        {
            yield return Wait.NextFrame;
        }

        // The pose is applied in the frame it arrived; the new object is shown in the frame after.
        yield return Wait.NextFrame;
        if (!newProp.IsDestroyed)
        {
            if (!oldProp.IsDestroyed)
            {
                oldProp.MoveQueuedHitsTo(newProp);
            }

            newProp.VerifyRagdollNotStuck();
            newProp.ToggleVisual(false);
            newProp.ProcessQueuedHits(checkFirstSpawn: false, alwaysDelay: true);
        }

        if (!oldProp.IsDestroyed)
        {
            oldProp.Recycle();
        }
    }
}
