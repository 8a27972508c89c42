using Engine.Logging;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

public partial class BaseNetState
{
    /// <summary>
    /// The scene server's answer to the attach: the player limit is kept; success joins the match; a refusal
    /// cancels the search, after closing the scene connection unless the scene had already started (105, the only
    /// refusal logged here).
    /// </summary>
    protected void HandledJoinedGameScene(ushort retcode, ushort maxPlayerFromServer)
    {
        maxPlayerCount = maxPlayerFromServer;
        if (retcode == (ushort)ERROR_CODE.EC_SUCCESS)
        {
            FireFromServer(Trigger.MatchJoined);
            return;
        }

        if (retcode == (ushort)ERROR_CODE.EC_SERVICE_FULL)
        {
            _debugLogger.Log("BaseNetState " + LogText.Name(_customPlayerName) + " T_CancelMatch because scene is already started");
        }
        else
        {
            CloseSceneConnection();
        }

        CancelMatchSearch();
    }

    /// <summary>A scene section: token 2, the first mission after the waiting room, starts the game; other tokens do nothing here.</summary>
    protected void OnSceneSectionChange(SceneSection section)
    {
        if (section is null || section.sceneToken != FirstMissionSceneToken)
        {
            return;
        }

        _debugLogger.Log(LogText.Name(_customPlayerName) + " - Game offically started with scene " + LogText.Name(section.sceneAssetName));
        FireFromServer(Trigger.StartGame);
    }

    /// <summary>
    /// The scene connection was lost: the event, then the game's end (a playing client returns to
    /// <see cref="DeviceMatchingState.DMS_None"/>, a connecting or waiting one cancels), unless a cancel is already
    /// under way.
    /// </summary>
    protected void OnDisconnectFromScene()
    {
        RaiseDisconnectFromScene();
        if (!_machine.IsInState(DeviceMatchingState.DMS_CancellingMatch))
        {
            FireFromServer(Trigger.GameEnd);
        }
    }

    /// <summary>
    /// The lobby connection was lost: the event, then the logout. A loss reported after the machine has already
    /// logged out (its own logout closed the connection) is logged and ignored.
    /// </summary>
    protected void OnDisconnectFromGame()
    {
        RaiseDisconnectFromGameServer();
        if (!_loginMachine.CanFire(LoginTrigger.Logout))
        {
            _debugLogger.Log("D:" + deviceTag + " - late or unexpected Trigger." + LoginTrigger.Logout + " in State." + _loginMachine.State + " ignored\n");
            return;
        }

        _loginMachine.Fire(LoginTrigger.Logout);
    }
}
