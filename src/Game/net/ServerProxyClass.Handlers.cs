using System.Globalization;
using Engine.Logging;
using Engine.Messaging;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

public sealed partial class ServerProxyClass
{
    /// <summary>The bus message that carries a system text from the lobby (world chat).</summary>
    public const string SystemMessageType = "SYSTEM_MESSAGE";

    /// <summary>The base handlers, then those of the lobby and of the attach and ping answers. Once per proxy.</summary>
    public override void InitImp()
    {
        base.InitImp();
        Register<ClientAuthResp>(ClientAuthResp.protoID, OnClientAuthResp);
        Register<ClientGuestResp>(ClientGuestResp.protoID, OnClientAuthReqGuestResp);
        Register<CreateAvatarResp>(CreateAvatarResp.protoID, OnCreateAvatarResp);
        Register<AttachAvatarResp>(AttachAvatarResp.protoID, OnAttachAvatarResp);
        Register<AvatarBaseInfoNotice>(AvatarBaseInfoNotice.protoID, static _ => { });
        Register<PingPongResp>(PingPongResp.protoID, static _ => { });
        Register<ClientPingTestResp>(ClientPingTestResp.protoID, OnClientPingTestResp);
        Register<SceneGroupInfoNotice>(SceneGroupInfoNotice.protoID, OnSceneGroupInfoNotice);
        Register<AttachSceneResp>(AttachSceneResp.protoID, OnAttachSceneResp);
        Register<ClientRegisterDeviceResp>(ClientRegisterDeviceResp.protoID, static _ => { });
        Register<ChatResp>(ChatResp.protoID, OnChatResp);
        Register<SceneGroupCancelResp>(SceneGroupCancelResp.protoID, OnSceneGroupCancelResp);
        Register<Pellmark_Command>(Pellmark_Command.protoID, command => OnAdmPellmarkCommand?.Invoke(command));
        Register<RequestPingServerResp>(RequestPingServerResp.protoID, response => OnPingServerListReceived?.Invoke(response));
    }

    /// <summary>
    /// The login answer: on success the avatar of this game is announced (or one is created) and the proxy counts
    /// as logged in; an unknown account asks for a guest account of the device. The account is the device's secret
    /// identifier, so the log shows only its tag.
    /// </summary>
    private void OnClientAuthResp(ClientAuthResp response)
    {
        NoteLoginAnswer();
        DisconnectScene();
        if (response.retCode == (ushort)ERROR_CODE.EC_SUCCESS)
        {
            Log.Info("ServerProxy::OnClientAuthResp success. account=" + SecretText.Mask(response.account)
                + ", avatars=" + response.previews.Count.ToString(CultureInfo.InvariantCulture));
            var preview = FindPreviewOfThisGame(response.previews);
            if (preview is not null)
            {
                OnClientAuthed?.Invoke(preview);
            }
            else
            {
                _gameClient?.Send(new CreateAvatarReq(response.account, SecretText.AvatarNameFor(response.account, _deviceUniqueId), _gameName), true);
            }

            authed = true;
        }
        else if (response.retCode == (ushort)ERROR_CODE.EC_ACCOUNT_NOT_EXIST)
        {
            _gameClient?.Send(new ClientAuthReqGuest(_deviceUniqueId, _deviceUniqueId, _deviceUniqueId), true);
        }
    }

    /// <summary>The guest answer: creates the avatar of the new account. The temporary password is neither logged nor kept.</summary>
    private void OnClientAuthReqGuestResp(ClientGuestResp response)
    {
        if (response.retCode != (ushort)ERROR_CODE.EC_SUCCESS)
        {
            return;
        }

        Log.Info("ServerProxy::OnClientAuthResp success. account=" + SecretText.Mask(response.tempAccount));
        _gameClient?.Send(new CreateAvatarReq(response.tempAccount, SecretText.AvatarNameFor(response.tempAccount, _deviceUniqueId), _gameName), true);
    }

    /// <summary>The avatar creation answer announces the new avatar of this game; it does not log in.</summary>
    private void OnCreateAvatarResp(CreateAvatarResp response)
    {
        if (response.retCode != 0 || response.previews.Count == 0)
        {
            return;
        }

        var preview = FindPreviewOfThisGame(response.previews);
        if (preview is not null)
        {
            OnClientAuthed?.Invoke(preview);
        }
    }

    private void OnAttachAvatarResp(AttachAvatarResp response)
    {
        if (response.retCode == 0)
        {
            PullSceneGroupInfo();
        }

        OnAttachAvatar?.Invoke(response);
    }

    private void OnSceneGroupInfoNotice(SceneGroupInfoNotice notice)
    {
        OnPreSceneGroupInfoChanged?.Invoke(notice);
        OnSceneGroupInfoChanged?.Invoke(notice);
    }

    private void OnAttachSceneResp(AttachSceneResp response)
    {
        if (!TakeAttachAnswer("attach answer"))
        {
            return;
        }

        if (response.retCode != 0)
        {
            Log.Error("ServerProxy::OnAttachSceneResp FAILED. retCode=" + response.retCode.ToString(CultureInfo.InvariantCulture));
            DisconnectScene();
        }
        else
        {
            Log.Info("ServerProxy::OnAttachSceneResp sucess. sceneID=" + response.sceneID.ToString(CultureInfo.InvariantCulture));
        }

        RaiseAttachSceneResp(response.retCode, response.maxPlayerCount);
    }

    /// <summary>World chat becomes a system message on the bus at once; other channels are not shown.</summary>
    private static void OnChatResp(ChatResp response)
    {
        if (response.channelID == (ushort)ChatChannelEnum.CC_WORLD)
        {
            MessageBus.Send(SystemMessageType, response.msg);
        }
    }

    private void OnSceneGroupCancelResp(SceneGroupCancelResp response)
    {
        RaiseMatchCancelled();
        DisconnectScene();
    }

    private AvatarPreview? FindPreviewOfThisGame(AvatarPreviewArray previews)
    {
        for (int i = 0; i < previews.Count; i++)
        {
            var preview = previews[i];
            if (string.Equals(preview.gameName, _gameName, StringComparison.Ordinal))
            {
                return preview;
            }
        }

        return null;
    }
}
