using Engine.Logging;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

public partial class BaseNetState
{
    /// <summary>
    /// Advances the machines' clock by the frame time, then runs at most one login step (the reconnect when the
    /// proxy lost the login, the status poll, or a due login attempt) and at most one matching step (the scene
    /// attach retry, the local end of a cancel, or the search's status poll and its re-send). Each machine's state
    /// is read once, before its steps, so a trigger fired here does not start a second step in the same tick. Once
    /// a frame, from the connection driver, with the unscaled frame time; main thread.
    /// </summary>
    public void Update(float deltaTime)
    {
        timeSiceStartSeconds += deltaTime;
        float t = timeSiceStartSeconds;

        var login = _loginMachine.State;
        if (login == LoginState.Loggedin)
        {
            if (!IsLoggedIn())
            {
                _loginMachine.Fire(LoginTrigger.Login);
            }

            if (!ReadyToLookForMatch() && t > refreshMatchMakingStatusAtSec)
            {
                refreshMatchMakingStatusAtSec = t + refreshMatchMakingStatusDelaySec;
                serverProxy?.PullMatchMakingStatus();
            }
        }
        else if (login == LoginState.Logging && t > loginAtSec)
        {
            loginAtSec = t + loginingRetryDelaySec;
            loginingRetryDelaySec = MathF.Min(loginingRetryDelaySec + 1f, MaximumLoginRetryDelaySeconds);
            DoLogin();
        }

        switch (_machine.State)
        {
            case DeviceMatchingState.DMS_ConnectingToScene:
                if (t > connectToSceneAtSec)
                {
                    connectToSceneAtSec = t + connectToSceneDelay;
                    if (!SceneConnectionWorks())
                    {
                        _debugLogger.Log("D:" + LogText.Name(_customPlayerName) + " - retry connect to scene");
                        DoAttachToScene(GetJoinToken());
                    }
                }

                break;
            case DeviceMatchingState.DMS_CancellingMatch:
                if (!SceneConnectionWorks())
                {
                    _machine.Fire(Trigger.T_CancelMatchDone);
                }

                break;
            case DeviceMatchingState.DMS_LookingForMatch:
                PollMatchSearch(t);
                break;
        }
    }

    /// <summary>
    /// Starts (or renews) a match search. The search kind is recorded first, also when the rest is refused; outside
    /// <see cref="DeviceMatchingState.DMS_ReadyToLookForMatch"/> and <see cref="DeviceMatchingState.DMS_LookingForMatch"/>
    /// nothing else happens. Otherwise the machine looks for a match, the search is stored and sent through the
    /// proxy, so a second call while looking replaces the stored search and sends it again. Main thread.
    /// </summary>
    public void LookForMatch(string gameName, bool globalGame, string mapName, string version, string matchPassword, PlayerPingRegionArray latencyInMs)
    {
        isGlobalGameSearch = globalGame;
        if (!_machine.CanFire(Trigger.T_LookingForMatch))
        {
            return;
        }

        _machine.Fire(Trigger.T_LookingForMatch);
        _mapName = mapName ?? "";
        _cachedGameName = gameName ?? "";
        _matchPassword = matchPassword ?? "";
        _version = version ?? "";
        SendMatchSearch(latencyInMs);
    }

    /// <summary>
    /// The search's status poll every <see cref="refreshMatchMakingStatusDelaySec"/>; after more polls than fit in
    /// <see cref="lookForMatchRetryAfterSec"/> the stored search is sent again (without a latency list) when the
    /// client is still ready to look for a match.
    /// </summary>
    private void PollMatchSearch(float t)
    {
        if (t > refreshMatchMakingStatusAtSec)
        {
            refreshMatchMakingStatusAtSec = t + refreshMatchMakingStatusDelaySec;
            serverProxy?.PullMatchMakingStatus();
            lookForMatchRetryCount++;
        }

        if (lookForMatchRetryCount > (int)(lookForMatchRetryAfterSec / refreshMatchMakingStatusDelaySec))
        {
            lookForMatchRetryCount = 0;
            if (ReadyToLookForMatch())
            {
                SendMatchSearch(new PlayerPingRegionArray());
            }
        }
    }

    private void SendMatchSearch(PlayerPingRegionArray latencyInMs)
    {
        var proxy = serverProxy;
        if (proxy is null)
        {
            return;
        }

        if (isGlobalGameSearch)
        {
            proxy.JoinGlobalMultiplayer(_cachedGameName, _mapName, _version, _matchPassword, latencyInMs);
        }
        else
        {
            proxy.JoinLocalMultiplayer(_cachedGameName, _mapName, _version, _matchPassword, latencyInMs);
        }
    }
}
