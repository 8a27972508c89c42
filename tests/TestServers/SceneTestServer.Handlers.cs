using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

public sealed partial class SceneTestServer
{
    protected override void OnClientDisconnected(TestConnection connection)
    {
        if (!connection.Items.TryGetValue(EntityKey, out var e) || e is not ulong entityId)
        {
            return;
        }

        entities.Remove(entityId);
        var notice = new RemoveEntityNotice();
        notice.eids.Add(entityId);
        BroadcastToAttached(notice, connection);
        HandOverPropsOf(connection, entityId);
    }

    private void InstallDefaultHandlers()
    {
        On<AttachSceneReq>(OnAttach);
        On<GameLiftPlayerAttachReq>(OnHostedAttach);
        On<ClientPingTestReq>((c, m) => c.Send(new ClientPingTestResp(0, m.seqID, m.clientTime)));
        On<ChangeSceneReq>((c, m) =>
        {
            // A client asking for the scene that runs already (joining the waiting room it is in) changes nothing.
            if (!string.Equals(m.changeToSceneAsset, SceneName, StringComparison.Ordinal))
            {
                ChangeScene(m.changeToSceneAsset);
            }
        });
        On<SpawnProp>(OnSpawnProp);
        On<SpawnSceneProp>(OnSpawnSceneProp);
        On<DeSpawnProp>((c, m) => RemoveProp(unchecked((uint)m.propID)));
        On<ReplicatePropCommand>((c, m) =>
        {
            if (c.Items.TryGetValue(AvatarKey, out var a) && a is ulong avatarId)
            {
                EchoCommands(avatarId, m.propID, m.commands.AsSpan().ToArray(), c);
            }
        });
        On<MotionState>((c, m) => RelayMotionState(m, c));
        On<SpawnRemoteVisual>((c, m) =>
        {
            // A projectile's impact seen by the other clients, which have no projectile of their own.
            var relay = new SpawnRemoteVisual();
            relay.Copy(m);
            BroadcastToAttached(relay, c);
        });
        On<UpdateProp>((c, m) =>
        {
            var notice = new ScenePropPoseNotice();
            notice.propPoses.Copy(m.PropPoses);
            BroadcastToAttached(notice, c);
        });
        InstallPlayerHandlers();
        InstallPostGameHandlers();
        On<PropIntDatas_Set>((c, m) =>
        {
            var relay = new PropIntDatas_Set();
            relay.Copy(m);
            BroadcastToAttached(relay, c);
        });
    }

    /// <summary>
    /// The attach: refused with the configured code or a wrong token; otherwise the answer, every entity (this
    /// player's among them), every prop, then the current scene section; the others learn the new entity.
    /// </summary>
    private void OnAttach(TestConnection connection, AttachSceneReq request)
    {
        ushort code = AttachResultCode;
        if (code == 0 && RequireToken && (!allowedTokens.TryGetValue(request.avatarID, out var token) || token != request.token))
        {
            code = (ushort)ERROR_CODE.EC_TOKEN_EXPIRE;
        }

        connection.Send(new AttachSceneResp(code, request.avatarID, SceneId, MaxPlayerCount));
        if (code != 0)
        {
            return;
        }

        Admit(connection, request.avatarID, request.overridePlayerName.Length > 0 ? request.overridePlayerName : "player " + request.avatarID);
    }

    /// <summary>
    /// The hosted-match attach: the player session must be one the hosted-match service made for this scene (see
    /// <see cref="AllowPlayerSession"/>); the answer (50006) carries only the result. An admitted player gets an
    /// avatar id of the server's own.
    /// </summary>
    private void OnHostedAttach(TestConnection connection, GameLiftPlayerAttachReq request)
    {
        ushort code = AttachResultCode;
        if (code == 0 && !allowedPlayerSessions.Contains(request.playerSessionId))
        {
            code = (ushort)ERROR_CODE.EC_TOKEN_EXPIRE;
        }

        connection.Send(new GameLiftPlayerAttachResp(code));
        if (code == 0)
        {
            Admit(connection, nextPeerAvatarId++, request.playerName);
        }
    }

    /// <summary>Makes the player's entity, then sends it every entity, every prop and the section; the others learn the new entity.</summary>
    private void Admit(TestConnection connection, ulong avatarId, string name)
    {
        ulong entityId = nextEntityId++;
        connection.Items[AvatarKey] = avatarId;
        connection.Items[EntityKey] = entityId;
        var mine = MakeEntity(entityId, avatarId, name);
        entities[entityId] = mine;

        var all = new AddEntityNotice();
        foreach (var sync in entities.Values)
        {
            all.syncs.Add(sync);
        }

        connection.Send(all);
        if (props.Count > 0)
        {
            var existing = new AddPropNotice();
            foreach (var sync in props.Values)
            {
                existing.syncs.Add(sync);
            }

            connection.Send(existing);
        }

        connection.Send(MakeSection());
        var joined = new AddEntityNotice();
        joined.syncs.Add(mine);
        BroadcastToAttached(joined, connection);
    }

    private void OnSpawnProp(TestConnection connection, SpawnProp request)
    {
        ulong owner = connection.Items.TryGetValue(AvatarKey, out var a) && a is ulong avatarId ? avatarId : 0;
        var position = new System.Numerics.Vector3((float)request.Pos.x, (float)request.Pos.y, (float)request.Pos.z);
        var rotation = new System.Numerics.Quaternion(request.Rot.x, request.Rot.y, request.Rot.z, request.Rot.w);
        AddProp(owner, request.parent_eId, request.resourceId, unchecked((sbyte)request.propType), position, rotation, request);
    }

    /// <summary>
    /// A pre-placed prop: the first client to register a GUID owns it (unless the test named its host, see
    /// <see cref="HostSceneProp"/>); later registrations get the same prop while it lives, and a fresh prop once its
    /// host has removed it, as a real server answers. With <see cref="HoldScenePropsUntilAllRegistered"/> the answers
    /// wait for every attached client's registration.
    /// </summary>
    private void OnSpawnSceneProp(TestConnection connection, SpawnSceneProp request)
    {
        if (!scenePropsByGuid.TryGetValue(request.GUID, out uint id) || !props.ContainsKey(id))
        {
            ulong owner = NamedScenePropHost(request.GUID) ?? ScenePropHost ?? (connection.Items.TryGetValue(AvatarKey, out var a) && a is ulong avatarId ? avatarId : 0);
            id = nextPropId++;
            var sync = new PropSync();
            sync.info.propId = id;
            sync.info.isSceneProp = 1;
            sync.info.propType = unchecked((sbyte)request.propType);
            sync.info.scale = 1f;
            sync.state.propId = id;
            sync.state.updater_avatarID = owner;
            sync.pose.propID = id;
            sync.pose.otherPose.Add(new Pose { index = 0, position = request.Pos, rotation = request.Rot });
            sync.anim.Copy(StartingMotionState(id));
            props[id] = sync;
            scenePropsByGuid[request.GUID] = id;
        }

        if (!HoldScenePropsUntilAllRegistered)
        {
            SendSceneProp(connection, request.GUID, id);
            return;
        }

        // Held: each asker is answered once every attached client has asked for the GUID.
        if (!sceneRegistrations.TryGetValue(request.GUID, out var askers))
        {
            sceneRegistrations[request.GUID] = askers = [];
        }

        askers.Add(connection);
        if (Attached.All(askers.Contains))
        {
            foreach (var asker in askers)
            {
                SendSceneProp(asker, request.GUID, id);
            }

            askers.Clear();
        }
    }

    private void SendSceneProp(TestConnection connection, string guid, uint id)
    {
        var notice = new AddScenePropNotice();
        notice.syncs.Add(props[id]);
        notice.GUIDs.Add(new PropGUID(guid));
        connection.Send(notice);
    }
}
