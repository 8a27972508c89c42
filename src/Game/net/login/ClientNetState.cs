using System.Globalization;
using Engine.StateMachines;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The lobby-server form of <see cref="BaseNetState"/>, the one the game runs: it logs in with the device's unique
/// identifier, attaches the avatar the server offers for this game (with the device description), keeps a copy of
/// the client's scene group, turns the server's group notices into matching triggers, attaches to the scene server
/// the group names, reports every matching change to the lobby (message 55049), asks for the region ping servers
/// once logged in, and forwards error lines to the lobby. It speaks only through the lobby proxy
/// <see cref="ServerProxyClass"/>, whose events deliver the decoded answers; every send is dropped while the lobby
/// connection does not work. The game core makes exactly one; main thread only.
/// </summary>
public sealed partial class ClientNetState : BaseNetState, IGameServerLogSender
{
    private readonly ClientLogToServer clientToServerLogCmd = new();
    private readonly RequestPingServers reqPingServers = new();
    private readonly AttachAvatarReq attachAvatarReq = new();
    private readonly DeviceIntDataSet matchingStateReport = new();
    private readonly SceneGroupCreateReq groupCreateReq = new();

    /// <summary>Creates the state with its reusable records; both machines start idle. Main thread.</summary>
    public ClientNetState(string uniqueDeviceID, bool playerControlFlow, DeviceInfo di, ILogger logger)
        : base(uniqueDeviceID, playerControlFlow, di, logger)
    {
        matchingStateReport.StatSets.Add(new IntStatType { statType = (byte)DeviceStatType.DST_MatchingState });
    }

    /// <summary>The attached avatar's profile: none until the first successful avatar attach, then copied into.</summary>
    public AvatarBaseInfo? avatarInfo { get; private set; }

    /// <summary>The avatar's equipped items: none until the first successful avatar attach, then copied into.</summary>
    public AvatarEquipmentInfoArray? avatarEquipmentInfo { get; private set; }

    /// <summary>The avatar chosen from the login answer.</summary>
    public ulong selectedAvatar { get; private set; }

    /// <summary>The local copy of the client's scene group: none until the first group notice, then copied into.</summary>
    public SceneGroupInfo? joinerGroupInfo { get; private set; }

    /// <summary>The lobby proxy (the same object as <see cref="BaseNetState.serverProxy"/>); none when another proxy kind was given.</summary>
    public ServerProxyClass? customSeverProxy { get; private set; }

    /// <summary>Whether the lobby connection works (for the error forwarding).</summary>
    public bool ConnectedToGame => customSeverProxy?.ConnectedToGame() ?? false;

    /// <summary>
    /// The base start, then the lobby proxy's handler table (filled once) and its login, avatar and group events.
    /// The proxy receives lobby messages only from here on. Once; main thread.
    /// </summary>
    public override void Init(BaseServerProxy proxy)
    {
        base.Init(proxy);
        customSeverProxy = proxy as ServerProxyClass;
        if (!proxy.HasHandlers)
        {
            proxy.InitImp();
        }

        if (customSeverProxy is { } lobby)
        {
            lobby.OnClientAuthed += OnClientAuthed;
            lobby.OnAttachAvatar += OnAttachAvatar;
            lobby.OnSceneGroupInfoChanged += HandleSceneGroupInfoChanged;
        }
    }

    /// <summary>
    /// True only when logged in, with an avatar and a group (both with ids), and in
    /// <see cref="DeviceMatchingState.DMS_ReadyToLookForMatch"/>.
    /// </summary>
    public override bool ReadyToLookForMatch() =>
        CurrentLoginState == LoginState.Loggedin
        && avatarInfo is { avatarID: not 0 }
        && joinerGroupInfo is { groupID: not 0 }
        && IsMatching(DeviceMatchingState.DMS_ReadyToLookForMatch);

    /// <summary>The join token of this avatar's entry in the group; empty when there is none.</summary>
    public override string GetJoinToken() => ServerProxyClass.GetToken(avatarInfo?.avatarID ?? 0, joinerGroupInfo);

    /// <summary>
    /// Sends a log line to the lobby: "cl - {0} avatarid {1} - {2} - {3}" (type, avatar id, message, call stack).
    /// Before the first successful avatar attach there is no avatar record, and the line carries avatar id 0.
    /// </summary>
    public void SendLogToGameServer(string message, string callstack, string type)
    {
        ulong avatarId = avatarInfo?.avatarID ?? 0;
        clientToServerLogCmd.message = string.Format(CultureInfo.InvariantCulture, "cl - {0} avatarid {1} - {2} - {3}", type, avatarId, message, callstack);
        customSeverProxy?.SendToGame(clientToServerLogCmd);
    }

    /// <summary>Tells the lobby that the player opened a mission's store link.</summary>
    public void DLCPurchaseLinkClickLog(string url, string missionName)
    {
        clientToServerLogCmd.message = "dlc url " + url + " mission " + missionName;
        customSeverProxy?.SendToGame(clientToServerLogCmd);
    }

    /// <summary>Asks the lobby for its region ping servers; the answer starts the region ping.</summary>
    public void RequestServerList() => customSeverProxy?.SendToGame(reqPingServers);

    /// <summary>A login attempt: the device identifier is account and password alike.</summary>
    protected override void DoLogin() => serverProxy?.Login(_uniqueDeviceID, _uniqueDeviceID);

    /// <summary>
    /// Attaches to the group's scene server with this avatar, the group's scene, the player name and the token,
    /// then fires <see cref="BaseNetState.Trigger.MatchFoundJoinScene"/>; without an avatar or a group nothing happens.
    /// </summary>
    protected override void DoAttachToScene(string token)
    {
        if (avatarInfo is not { } avatar || joinerGroupInfo is not { } group || serverProxy is not { } proxy)
        {
            return;
        }

        var request = new AttachSceneReq(avatar.avatarID, group.sceneID, _customPlayerName, token ?? "");
        proxy.JoinSceneSession(request, group.host, group.port);
        base.DoAttachToScene(token ?? "");
    }

    /// <summary>The base exit, then the group copy is cleared unless the transition moves on towards play.</summary>
    protected override void ExitLookingForMatch(StateTransition<DeviceMatchingState, Trigger> transition)
    {
        base.ExitLookingForMatch(transition);
        if (transition.Trigger is not (Trigger.MatchFoundJoinScene or Trigger.MatchJoined or Trigger.StartGame))
        {
            joinerGroupInfo?.Clear();
        }
    }

    /// <summary>Reports the new matching state to the lobby (55049); dropped while the lobby connection is down.</summary>
    protected override void OnMatchingStateChange(DeviceMatchingState destination)
    {
        matchingStateReport.deviceId = _uniqueDeviceID;
        matchingStateReport.StatSets[0].value = (int)destination;
        customSeverProxy?.SendToGame(matchingStateReport);
    }

    /// <summary>The group copy is cleared, then the cancel completes.</summary>
    protected override void OnMatchCancelledCB()
    {
        joinerGroupInfo?.Clear();
        base.OnMatchCancelledCB();
    }

    /// <summary>Clears the avatar, equipment and group records in place.</summary>
    protected override void LogoutCleanUp()
    {
        avatarInfo?.Clear();
        avatarEquipmentInfo?.Clear();
        joinerGroupInfo?.Clear();
    }

    /// <summary>The login (or avatar creation) gave an avatar of this game: it is attached with the device description.</summary>
    internal void OnClientAuthed(AvatarPreview avatar)
    {
        selectedAvatar = avatar.avatarID;
        attachAvatarReq.accountName = "";
        attachAvatarReq.deviceID = "";
        attachAvatarReq.avatarID = selectedAvatar;
        attachAvatarReq.di.Copy(_di);
        customSeverProxy?.SendToGame(attachAvatarReq);
    }

    /// <summary>
    /// An avatar attach answer: on success the avatar and equipment records take the answer (a custom player name
    /// replaces the avatar's name), the login completes and the region ping servers are asked for. A refusal
    /// changes nothing; the login attempts go on.
    /// </summary>
    internal void OnAttachAvatar(AttachAvatarResp resp)
    {
        if (resp.retCode != 0)
        {
            return;
        }

        avatarInfo ??= new AvatarBaseInfo();
        avatarInfo.Copy(resp.baseInfo);
        if (resp.customPlayerName.Length > 0)
        {
            avatarInfo.avatarName = resp.customPlayerName;
        }

        avatarEquipmentInfo ??= new AvatarEquipmentInfoArray();
        avatarEquipmentInfo.Copy(resp.equipedItemInfo);
        FireLogin(LoginTrigger.LoginDone);
        RequestServerList();
    }
}
