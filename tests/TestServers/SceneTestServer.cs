using System.Numerics;
using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

/// <summary>
/// The loopback scene server: attach (answer, every player's entity, the scene section), keep-alive and ping, clock
/// samples, spawn and despawn of props, command batches echoed to every client with the sender's avatar (remote-only
/// ones to the others alone), pose relay to the others, prop data relay, and scene changes with a new token. It keeps
/// virtual peers whose entities, props, poses and commands the test scripts. Every default handler can be replaced.
/// </summary>
public sealed partial class SceneTestServer : TestServer
{
    /// <summary>Per-connection keys of <see cref="TestConnection.Items"/>.</summary>
    public const string AvatarKey = "avatar";
    public const string EntityKey = "entity";

    private readonly Dictionary<ulong, string> allowedTokens = [];
    private readonly HashSet<string> allowedPlayerSessions = new(StringComparer.Ordinal);
    private readonly Dictionary<ulong, EntityClientSync> entities = [];
    private readonly Dictionary<uint, PropSync> props = [];
    private readonly Dictionary<string, uint> scenePropsByGuid = new(StringComparer.Ordinal);
    private readonly List<VirtualPeer> peers = [];
    private ulong nextEntityId = 2_001;
    private ulong nextPeerAvatarId = 90_001;
    private uint nextPropId = 1;
    private Timer? clockTimer;

    public SceneTestServer()
        : base("scene")
    {
        InstallDefaultHandlers();
    }

    /// <summary>The current scene's asset name.</summary>
    public string SceneName { get; private set; } = "a_readyRoom";

    /// <summary>The current scene token: 1 is the waiting room; each scene change raises it by one.</summary>
    public int SceneToken { get; private set; } = 1;

    public ulong SceneId { get; set; } = 7;

    /// <summary>The attach answer's result code (0 admits).</summary>
    public ushort AttachResultCode { get; set; }

    public ushort MaxPlayerCount { get; set; } = 4;

    /// <summary>When set, an attach must present the token the lobby issued for its avatar (see <see cref="AllowToken"/>).</summary>
    public bool RequireToken { get; set; }

    /// <summary>When the scene started, in server seconds; clock samples count from it.</summary>
    public double SceneStartTime { get; private set; }

    /// <summary>The virtual peers, oldest first.</summary>
    public IReadOnlyList<VirtualPeer> Peers
    {
        get
        {
            lock (Gate)
            {
                return peers.ToArray();
            }
        }
    }

    /// <summary>The props alive on the server, by id (snapshots; read under the gate).</summary>
    public IReadOnlyDictionary<uint, PropSync> Props => props;

    /// <summary>The connections that attached, open ones only.</summary>
    public IReadOnlyList<TestConnection> Attached => OpenConnections.Where(c => c.Items.ContainsKey(EntityKey)).ToArray();

    public static EPosition ToEPosition(Vector3 v) => new() { x = v.X, y = v.Y, z = v.Z };

    /// <summary>Admits the token for the avatar (the lobby test server calls it for each group it makes).</summary>
    public void AllowToken(ulong avatarId, string token)
    {
        lock (Gate)
        {
            allowedTokens[avatarId] = token;
        }
    }

    /// <summary>Admits a hosted-match player session (the hosted-match service reports each one it makes).</summary>
    public void AllowPlayerSession(string playerSessionId)
    {
        lock (Gate)
        {
            allowedPlayerSessions.Add(playerSessionId);
        }
    }

    /// <summary>Makes a virtual peer; its entity goes to every attached client.</summary>
    public VirtualPeer AddPeer(string name)
    {
        lock (Gate)
        {
            var peer = new VirtualPeer(this, nextPeerAvatarId++, nextEntityId++, name);
            peers.Add(peer);
            var sync = MakeEntity(peer.EntityId, peer.AvatarId, name);
            entities[peer.EntityId] = sync;
            var notice = new AddEntityNotice();
            notice.syncs.Add(sync);
            BroadcastToAttached(notice, null);
            return peer;
        }
    }

    /// <summary>Changes the scene: the token rises by one (or becomes the one given) and every attached client gets the section.</summary>
    public void ChangeScene(string sceneName, int? token = null)
    {
        lock (Gate)
        {
            SceneName = sceneName;
            SceneToken = token ?? SceneToken + 1;
            SceneStartTime = Now;
            var section = MakeSection();
            BroadcastToAttached(section, null);
        }
    }

    /// <summary>
    /// Sends one clock sample (seconds since the scene started, or the given time) to every attached client, under
    /// the current scene token or the one given.
    /// </summary>
    public void SendClockSample(float? targetTime = null, int? token = null)
    {
        lock (Gate)
        {
            var sample = new SceneClientGameTargetTime(targetTime ?? (float)(Now - SceneStartTime), token ?? SceneToken);
            BroadcastToAttached(sample, null);
        }
    }

    /// <summary>
    /// Hands a prop to another updater, as the scene server does when its owner changes: every attached client gets a
    /// scene refresh holding the prop's new state.
    /// </summary>
    public void HandOver(uint propId, ulong updaterAvatarId)
    {
        lock (Gate)
        {
            if (!props.TryGetValue(propId, out var sync))
            {
                throw new InvalidOperationException("no prop " + propId);
            }

            sync.state.updater_avatarID = updaterAvatarId;
            var refresh = new SceneRefreshNotice();
            refresh.propStates.Add(sync.state);
            BroadcastToAttached(refresh, null);
        }
    }

    /// <summary>Sends clock samples every interval from a timer thread; none stops them.</summary>
    public void SetClockSampleInterval(TimeSpan? interval)
    {
        clockTimer?.Dispose();
        clockTimer = interval is { } every ? new Timer(_ => SendClockSample(), null, every, every) : null;
    }

    protected override void OnStopping() => SetClockSampleInterval(null);

    internal void BroadcastToAttached(IProtoObject message, TestConnection? except)
    {
        foreach (var connection in Attached)
        {
            if (!ReferenceEquals(connection, except))
            {
                connection.Send(message);
            }
        }
    }

    /// <summary>Makes a prop and sends every attached client its add notice; the request, when given, fills its spawner fields first.</summary>
    internal uint AddProp(ulong ownerAvatarId, ulong parentEntityId, uint resourceId, sbyte propType, Vector3 position, Quaternion rotation, SpawnProp? request = null)
    {
        uint id = nextPropId++;
        var sync = new PropSync();
        sync.info.propId = id;
        sync.info.resourceId = resourceId;
        sync.info.propType = propType;
        sync.info.parent_eId = parentEntityId;
        sync.info.scale = 1f;
        sync.state.propId = id;
        sync.state.updater_avatarID = ownerAvatarId;
        sync.pose.propID = id;
        sync.pose.otherPose.Add(new Pose { index = 0, position = ToEPosition(position), rotation = new EQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W) });
        sync.anim.Copy(StartingMotionState(id));
        if (request is not null)
        {
            // A spawner's clients know its props by the parent prop id and the spawner id they carry.
            sync.info.parent_propId = unchecked((uint)request.parent_propId);
            sync.info.spawner_instId = request.spawner_instId;
            sync.info.spawnParamType = request.spawnParamType;
            sync.info.spawnParam.Copy(request.spawnParam);
        }

        props[id] = sync;
        var notice = new AddPropNotice();
        notice.syncs.Add(sync);
        BroadcastToAttached(notice, null);
        return id;
    }

    internal void RemoveProp(uint propId)
    {
        if (props.Remove(propId))
        {
            BroadcastToAttached(new RemovePropNotice(propId), null);
        }
    }

    internal void RemovePeer(VirtualPeer peer)
    {
        if (!peers.Remove(peer))
        {
            return;
        }

        entities.Remove(peer.EntityId);
        var notice = new RemoveEntityNotice();
        notice.eids.Add(peer.EntityId);
        BroadcastToAttached(notice, null);
    }

    /// <summary>
    /// Echoes commands to every attached client, remote-only ones included, with the given issuer: a server that does
    /// not filter, to show that a client skips its own remote-only commands. Call under the gate.
    /// </summary>
    public void EchoToAll(ulong sourceAvatarId, uint propId, IReadOnlyList<PropCommand> commands) =>
        EchoCommands(sourceAvatarId, propId, commands, null);

    /// <summary>Echoes commands as the scene server does: every client runs the ordinary ones, only the others the remote-only ones.</summary>
    internal void EchoCommands(ulong sourceAvatarId, uint propId, IReadOnlyList<PropCommand> commands, TestConnection? sender)
    {
        foreach (var connection in Attached)
        {
            bool isSender = ReferenceEquals(connection, sender);
            var owned = new PropOwnedCommands { propId = propId };
            foreach (var command in commands)
            {
                if (isSender && command.remoteOnly == 1)
                {
                    continue;
                }

                var copy = new PropCommand();
                copy.Copy(command);
                copy.sourceAvatarID = sourceAvatarId;
                owned.commands.Add(copy);
            }

            if (owned.commands.Count > 0)
            {
                var echo = new SyncCommands();
                echo.commands.Add(owned);
                connection.Send(echo);
            }
        }
    }

    private SceneSectionNotice MakeSection()
    {
        var notice = new SceneSectionNotice();
        notice.section.sceneID = SceneId;
        notice.section.sceneToken = SceneToken;
        notice.section.sceneAssetName = SceneName;
        notice.section.sceneStartTime = SceneStartTime;
        notice.section.serverTime = Now;
        return notice;
    }

    private EntityClientSync MakeEntity(ulong entityId, ulong avatarId, string name)
    {
        var sync = new EntityClientSync();
        sync.state.eid = entityId;
        sync.state.avatarID = avatarId;
        sync.state.avatarName = name;
        sync.state.activeSceneToken = SceneToken;
        return sync;
    }
}
