using Quillfrost.Protocol;

namespace Quillfrost.Net;

public sealed partial class ClientNetState
{
    /// <summary>
    /// One scene-group notice: ignored before the avatar is known; an active group that became idle closes the
    /// scene connection; the notice is copied into the local group; a client without a group asks for one; then the
    /// group's scene state moves the matching machine (idle → ready, or cancel while waiting to start; waiting or
    /// active while looking → attach; ended → game end).
    /// </summary>
    internal void HandleSceneGroupInfoChanged(SceneGroupInfoNotice notice)
    {
        if (avatarInfo is null)
        {
            return;
        }

        var incoming = notice.groupInfo;
        if (joinerGroupInfo is { sceneState: (ushort)SCENE_STATE.SCENE_STATE_ACTIVE }
            && incoming.sceneState == (ushort)SCENE_STATE.SCENE_STATE_NONE
            && serverProxy?.SceneSession is not null)
        {
            CloseSceneConnection();
        }

        joinerGroupInfo ??= new SceneGroupInfo();
        joinerGroupInfo.Copy(incoming);
        if (joinerGroupInfo.groupID == 0)
        {
            groupCreateReq.deviceId = _uniqueDeviceID;
            customSeverProxy?.SendToGame(groupCreateReq);
        }

        switch ((SCENE_STATE)joinerGroupInfo.sceneState)
        {
            case SCENE_STATE.SCENE_STATE_NONE:
                if (joinerGroupInfo.groupID != 0)
                {
                    FireFromServer(IsMatching(DeviceMatchingState.DMS_WaitingToStart) ? Trigger.T_CancelMatch : Trigger.T_Ready);
                }

                break;
            case SCENE_STATE.SCENE_STATE_WAIT:
            case SCENE_STATE.SCENE_STATE_ACTIVE:
                if (IsMatching(DeviceMatchingState.DMS_LookingForMatch))
                {
                    DoAttachToScene(GetJoinToken());
                }

                break;
            case SCENE_STATE.SCENE_STATE_END:
                FireFromServer(Trigger.GameEnd);
                break;
        }
    }
}
