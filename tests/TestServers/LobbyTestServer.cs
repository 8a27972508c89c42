using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

/// <summary>
/// The loopback lobby ("game") server: device registration, login with its three answers (avatar of this game
/// found, no avatar of this game, unknown account → code 10), guest accounts, avatar creation and attach, the region
/// ping-server list, scene groups (get, enter, cancel) pointing at a scene server, keep-alive and ping-pong, and
/// operator commands and chat sent by the test. Every default handler can be replaced with <see cref="TestServer.On"/>.
/// </summary>
public sealed partial class LobbyTestServer : TestServer
{
    /// <summary>Per-connection keys of <see cref="TestConnection.Items"/>.</summary>
    public const string DeviceKey = "device";
    public const string AccountKey = "account";
    public const string AvatarKey = "avatar";
    public const string GroupKey = "group";

    private ulong nextAvatarId = 10_001;
    private ulong nextGroupId = 1;

    public LobbyTestServer()
        : base("lobby")
    {
        InstallDefaultHandlers();
    }

    /// <summary>The accounts by name; change them under <see cref="TestServer.Gate"/>.</summary>
    public Dictionary<string, LobbyAccount> Accounts { get; } = new(StringComparer.Ordinal);

    /// <summary>The region ping servers the lobby lists (address and region id).</summary>
    public List<(string Ip, ulong RegionId)> PingServers { get; } = [];

    /// <summary>The scene server a matched group points at.</summary>
    public string SceneHost { get; set; } = "127.0.0.1";

    public ushort ScenePort { get; set; }

    /// <summary>The scene server told about each join token, when set; it then admits exactly those tokens.</summary>
    public SceneTestServer? SceneServer { get; private set; }

    /// <summary>Whether a match request is answered at once with a group ready to join (otherwise the test sends the notice).</summary>
    public bool AnswerMatchAtOnce { get; set; } = true;

    /// <summary>The scene state a matched group is announced in: waiting for its players by default.</summary>
    public SCENE_STATE MatchedSceneState { get; set; } = SCENE_STATE.SCENE_STATE_WAIT;

    /// <summary>Whether a cancel request is answered (otherwise the test answers it, or never does).</summary>
    public bool AnswerCancel { get; set; } = true;

    /// <summary>Whether a group-create request is answered with the group (on by default).</summary>
    public bool AnswerGroupCreate { get; set; } = true;

    /// <summary>Scripts the login answer: return a response to send it instead of the default, or none for the default.</summary>
    public Func<TestConnection, ClientAuthReq, ClientAuthResp?>? LoginScript { get; set; }

    /// <summary>The result code of avatar attaches (0 by default).</summary>
    public ushort AttachAvatarResult { get; set; }

    /// <summary>How a connection is treated once its login is complete (the avatar attach answered): as ever by default.</summary>
    public HostileMode HostilityAfterLogin { get; set; }

    /// <summary>How long after the completed login <see cref="HostilityAfterLogin"/> begins (at once by default).</summary>
    public TimeSpan HostilityAfterLoginDelay { get; set; }

    /// <summary>Points matched groups at the scene server and tells it each join token.</summary>
    public void UseSceneServer(SceneTestServer scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneServer = scene;
        SceneHost = scene.Host;
        ScenePort = scene.Port;
    }

    /// <summary>Adds an account with one avatar of the game; answers the avatar's id. Under the gate.</summary>
    public ulong AddAccount(string name, string password, string gameName, string avatarName)
    {
        lock (Gate)
        {
            var account = new LobbyAccount(name, password);
            Accounts[name] = account;
            if (gameName.Length == 0)
            {
                return 0;
            }

            return AddAvatar(account, gameName, avatarName).avatarID;
        }
    }

    /// <summary>Sends an operator command with its payload to one connection.</summary>
    public static void SendOperatorCommand(TestConnection connection, PELLMARK_COMMAND command, ReadOnlySpan<byte> meta = default)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var message = new Pellmark_Command { command = (ushort)command };
        foreach (byte b in meta)
        {
            message.meta.Add(b);
        }

        connection.Send(message);
    }

    /// <summary>The operator's start-game command: the seconds until the start (f32), then the scene name as a protocol string.</summary>
    public static void SendNotifyStartGame(TestConnection connection, float seconds, string sceneName)
    {
        byte[]? payload = null;
        int n = BaseProtoObject.encodeSingle(ref payload, 0, seconds);
        n += BaseProtoObject.encodeString(ref payload, n, sceneName);
        SendOperatorCommand(connection, PELLMARK_COMMAND.PELLMARK_NotifyStartGame, payload.AsSpan(0, n));
    }

    public static void SendChat(TestConnection connection, ChatChannelEnum channel, string text)
    {
        ArgumentNullException.ThrowIfNull(connection);
        connection.Send(new ChatResp { channelID = (ushort)channel, msg = text, sourceName = "lobby" });
    }

    /// <summary>Sends a scene-group notice to one connection.</summary>
    public static void SendGroupNotice(TestConnection connection, SceneGroupInfo group)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var notice = new SceneGroupInfoNotice();
        notice.groupInfo.Copy(group);
        connection.Send(notice);
    }

    /// <summary>
    /// Moves the connection's group to a scene state and sends the notice; a connection without a group gets one
    /// first. <see cref="SCENE_STATE.SCENE_STATE_END"/> is announced, then the group returns to
    /// <see cref="SCENE_STATE.SCENE_STATE_NONE"/> for the client's next poll, as the lobby does once a game is over.
    /// Under the gate.
    /// </summary>
    public void SetGroupState(TestConnection connection, SCENE_STATE state)
    {
        ArgumentNullException.ThrowIfNull(connection);
        lock (Gate)
        {
            var group = GroupOf(connection) ?? NewGroup(connection, "");
            group.sceneState = (ushort)state;
            SendGroupNotice(connection, group);
            if (state == SCENE_STATE.SCENE_STATE_END)
            {
                group.sceneState = (ushort)SCENE_STATE.SCENE_STATE_NONE;
            }
        }
    }

    /// <summary>
    /// The matching states a device reported (messages 55049) in order, as state numbers, from every connection that
    /// registered with the device id.
    /// </summary>
    public IReadOnlyList<DeviceMatchingState> MatchingReportsOf(string deviceId) =>
        Log.ReceivedOf<DeviceIntDataSet>()
            .Where(r => string.Equals(r.deviceId, deviceId, StringComparison.Ordinal) && r.StatSets.Count > 0)
            .Select(r => (DeviceMatchingState)r.StatSets[0].value)
            .ToArray();

    /// <summary>The connection's group, or none.</summary>
    public static SceneGroupInfo? GroupOf(TestConnection connection) =>
        connection.Items.TryGetValue(GroupKey, out var g) && g is SceneGroupInfo group ? group : null;

    private SceneGroupInfo NewGroup(TestConnection connection, string gameName)
    {
        var group = MakeGroup(connection, gameName);
        connection.Items[GroupKey] = group;
        return group;
    }

    private AvatarPreview AddAvatar(LobbyAccount account, string gameName, string avatarName)
    {
        var preview = new AvatarPreview
        {
            avatarID = nextAvatarId++,
            avatarName = avatarName,
            gameName = gameName,
            account = account.Name,
            level = 1,
        };
        account.Avatars.Add(preview);
        return preview;
    }

    /// <summary>A group ready to join on the scene server, with a join token for the connection's avatar.</summary>
    private SceneGroupInfo MakeGroup(TestConnection connection, string gameName)
    {
        ulong avatarId = connection.Items.TryGetValue(AvatarKey, out var a) && a is ulong id ? id : 0;
        var group = new SceneGroupInfo
        {
            groupID = nextGroupId++,
            sceneType = (ushort)SCENE_TYPE.SCENE_MELEE,
            sceneState = (ushort)SCENE_STATE.SCENE_STATE_NONE,
            sceneID = 7,
            gameName = gameName,
            host = SceneHost,
            port = ScenePort,
        };
        var member = new SceneGroupAvatarInfo
        {
            avatarID = avatarId,
            avatarName = "avatar " + avatarId,
            token = "join-" + group.groupID + "-" + avatarId,
        };
        group.members[avatarId] = member;
        SceneServer?.AllowToken(avatarId, member.token);
        return group;
    }
}
