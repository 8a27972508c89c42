/*
 * Answers the lobby's client messages: device registration, login, guest accounts, avatars, ping
 * servers and scene groups. InstallDefaultHandlers ties each message type to a lambda or an On...
 * method, which sends its reply on the same connection or stays silent when a switch says so.
 * Progress is kept in the connection's Items: login stores the account name, attach the avatar id,
 * and group requests the group built from that id. A client should therefore attach before it asks
 * for a match, or its join token is made for avatar 0.
 */
using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

public sealed partial class LobbyTestServer
{
    /// <summary>
    /// Runs from the constructor, before a test can set a property, so the handlers read switches
    /// and lists when a message arrives; later changes still take effect.
    /// </summary>
    private void InstallDefaultHandlers()
    {
        On<ClientRegisterDevice>((c, m) =>
        {
            c.Items[DeviceKey] = m.deviceId;
            c.Send(new ClientRegisterDeviceResp(0));
        });
        On<ClientAuthReq>(OnLogin);
        On<ClientAuthReqGuest>(OnGuest);
        On<CreateAvatarReq>(OnCreateAvatar);
        On<AttachAvatarReq>(OnAttachAvatar);
        On<RequestPingServers>((c, _) =>
        {
            var response = new RequestPingServerResp();
            foreach (var (ip, region) in PingServers)
            {
                response.Servers.Add(new RegionPingServer(ip, region));
            }

            c.Send(response);
        });
        On<SceneGroupGetReq>((c, _) =>
        {
            var notice = new SceneGroupInfoNotice();
            if (GroupOf(c) is { } group)
            {
                notice.groupInfo.Copy(group);
            }

            c.Send(notice);
        });
        On<SceneGroupCreateReq>((c, m) =>
        {
            if (!AnswerGroupCreate)
            {
                return;
            }

            // A repeated create returns the stored group with its id and token; only a connection
            // without one uses up a new id.
            var group = GroupOf(c) ?? NewGroup(c, "");
            SendGroupNotice(c, group);
        });
        On<SceneGroupEnterReq_V2>((c, m) =>
        {
            if (!AnswerMatchAtOnce)
            {
                return;
            }

            // Each match replaces the stored group. For the first group and avatar 10001 the token
            // is "join-1-10001". The state must be set before the notice, because NewGroup leaves
            // it at SCENE_STATE_NONE.
            var group = NewGroup(c, m.gameName);
            group.sceneState = (ushort)MatchedSceneState;
            SendGroupNotice(c, group);
        });
        On<SceneGroupCancelReq>((c, _) =>
        {
            if (!AnswerCancel)
            {
                return;
            }

            // An unanswered cancel returns above, so the group then stays stored and later polls
            // still report it.
            c.Items.Remove(GroupKey);
            c.Send(new SceneGroupCancelResp(0));
        });
        On<PingPongReq>((c, m) => c.Send(new PingPongResp(m.msg)));
    }

    /// <summary>
    /// The login: a scripted answer when the script gives one; otherwise code 10 for an unknown account, a refusal
    /// for a wrong password, else success with the account's avatars.
    /// </summary>
    private void OnLogin(TestConnection connection, ClientAuthReq request)
    {
        // A scripted answer bypasses the account check and leaves AccountKey unset, even if it
        // reports success.
        var scripted = LoginScript?.Invoke(connection, request);
        if (scripted is not null)
        {
            connection.Send(scripted);
            return;
        }

        var response = new ClientAuthResp { account = request.account };
        if (!Accounts.TryGetValue(request.account, out var account))
        {
            response.retCode = (ushort)ERROR_CODE.EC_ACCOUNT_NOT_EXIST;
        }
        else if (!string.Equals(account.Password, request.token, StringComparison.Ordinal))
        {
            response.retCode = (ushort)ERROR_CODE.EC_PERMISSION_DENIED;
        }
        else
        {
            connection.Items[AccountKey] = account.Name;
            foreach (var preview in account.Avatars)
            {
                response.previews.Add(preview);
            }
        }

        connection.Send(response);
    }

    /// <summary>A guest account named after the request's account, with its requested password.</summary>
    private void OnGuest(TestConnection connection, ClientAuthReqGuest request)
    {
        if (!Accounts.ContainsKey(request.account))
        {
            Accounts[request.account] = new LobbyAccount(request.account, request.reqPassword);
        }

        connection.Items[AccountKey] = request.account;
        connection.Send(new ClientGuestResp(0, request.account, request.reqPassword));
    }

    private void OnCreateAvatar(TestConnection connection, CreateAvatarReq request)
    {
        if (!Accounts.TryGetValue(request.accountName, out var account))
        {
            connection.Send(new CreateAvatarResp { retCode = (ushort)ERROR_CODE.EC_ACCOUNT_NOT_EXIST });
            return;
        }

        // The game name alone decides the match: a second request for the same game returns the
        // existing avatar under its first name.
        var preview = account.Avatars.Find(p => p.gameName == request.gameName) ?? AddAvatar(account, request.gameName, request.avatarName);
        var response = new CreateAvatarResp { avatarID = preview.avatarID };
        foreach (var p in account.Avatars)
        {
            response.previews.Add(p);
        }

        connection.Send(response);
    }

    private void OnAttachAvatar(TestConnection connection, AttachAvatarReq request)
    {
        connection.Items[AvatarKey] = request.avatarID;
        var response = new AttachAvatarResp { retCode = AttachAvatarResult };
        response.baseInfo.avatarID = request.avatarID;
        // The request carries only an id, so every account is searched; an unknown id still gets
        // an answer, without names.
        foreach (var account in Accounts.Values)
        {
            var preview = account.Avatars.Find(p => p.avatarID == request.avatarID);
            if (preview is not null)
            {
                response.baseInfo.avatarName = preview.avatarName;
                response.baseInfo.gameName = preview.gameName;
                response.baseInfo.account = account.Name;
            }
        }

        connection.Send(response);
        // Read after the answer is sent and kept in a local, so a delayed start uses the mode in
        // force at attach time.
        var mode = HostilityAfterLogin;
        if (mode == HostileMode.None)
        {
            return;
        }

        // Zero, the default, and negative delays start at once, so Task.Delay only gets positive
        // ones.
        if (HostilityAfterLoginDelay <= TimeSpan.Zero)
        {
            connection.BeHostile(mode);
            return;
        }

        _ = Task.Delay(HostilityAfterLoginDelay).ContinueWith(_ => connection.BeHostile(mode), TaskScheduler.Default);
    }
}
