using Engine.Assets;
using Engine.Messaging;
using Engine.Storage;
using Engine.Timing;

namespace Quillfrost.Core;

public sealed partial class GameManager
{
    private IClientNetState? hookedNetState;
    private bool resetWhenLoggedIn;

    /// <summary>Whether the client net state's events have been hooked.</summary>
    [ContentIgnore]
    public bool initedNetClient { get; private set; }

    /// <summary>
    /// Hooks the client net state's events once, when the run time has a client net state: sets its player-name
    /// override from "Default_Player_Name" and subscribes the seven handlers. The login manager calls it when the
    /// boot machine reaches its network step.
    /// </summary>
    public void InitNetClient()
    {
        if (initedNetClient || RunTime?.clientNetState is not { } netState)
        {
            return;
        }

        netState.SetPlayerNameOverride(Preferences.GetString(k_DefaultPlayerName, DefaultPlayerName));
        netState.OnStartLogin += OnClientLogin;
        netState.OnLoggedin += OnLoggedIn;
        netState.OnStartReadyRoom += OnStartWaitingRoom;
        netState.OnJoinedWaitingRoom += OnJoinedWaitingRoom;
        netState.OnDisconnectFromSceneCB += OnDisconnectFromScene;
        netState.OnDisconnectFromGameServerCB += OnDisconnectFromGame;
        netState.OnStartGame += OnStartGame;
        hookedNetState = netState;
        initedNetClient = true;
    }

    /// <summary>Asks the login manager to connect to the game server (when forced, or when disconnected).</summary>
    public void ConnectToServer(bool force) => ServerConnector?.ConnectToServer(force);

    /// <summary>
    /// A login starts: the registry resets for a new game. While the game plays offline the reset waits for the
    /// login to succeed: the connection driver keeps trying the lobby in the background, and an attempt that reaches
    /// no lobby must not end the offline game.
    /// </summary>
    internal void OnClientLogin()
    {
        if (Facade.Server is { PlaysOffline: true })
        {
            resetWhenLoggedIn = true;
            return;
        }

        ResetRegistryForNewGame();
    }

    /// <summary>Logged in: an offline game waiting for this login is reset, then the mode's menu scene loads unless it is active.</summary>
    internal void OnLoggedIn()
    {
        if (resetWhenLoggedIn)
        {
            resetWhenLoggedIn = false;
            Engine.Logging.Log.Info("A lobby server answered: the offline game ends and the game goes online.");
            ResetRegistryForNewGame();
        }

        LoadModeMenuSceneUnlessActive();
    }

    /// <summary>The waiting room is to be entered: the scene server is asked for the product's waiting room with token 0.</summary>
    internal void OnStartWaitingRoom()
    {
        if (RunTime is { ActiveProduct: { } product } runTime)
        {
            runTime.ChangeScene(product.ReadyRoomSceneName, 0);
        }
    }

    /// <summary>The waiting room was joined: when the players drive the menus, "multiplayerGameJoined" is sent.</summary>
    internal void OnJoinedWaitingRoom()
    {
        if (RunTime?.gameModeSetting?.UserControlsMenu() == true)
        {
            MessageBus.Send(MultiplayerGameJoinedMessage);
        }
    }

    /// <summary>The scene connection was lost: the registry resets for a new game.</summary>
    internal void OnDisconnectFromScene() => ResetRegistryForNewGame();

    /// <summary>The lobby connection was lost: the boot machine starts again from its game-mode step.</summary>
    internal void OnDisconnectFromGame()
    {
        if (LoadingAggregator.HasInstance)
        {
            LoadingAggregator.Instance?.Restart();
        }
    }

    /// <summary>A game is to start: the scene server is asked for the scene with token 1.</summary>
    internal void OnStartGame(string sceneName) => RunTime?.ChangeScene(sceneName, 1);

    /// <summary>
    /// The registry's new-game reset, which ends with <see cref="ResetToNewGame"/> when an avatar is logged in;
    /// without a registry the game manager's own part of it runs under the same condition.
    /// </summary>
    private void ResetRegistryForNewGame()
    {
        if (GameRunTime.Registry is { } registry)
        {
            registry.ResetToNewGame();
        }
        else if (Facade.avatarInfo is not null)
        {
            ResetToNewGame();
        }
    }

    /// <summary>Starts loading the product's mode menu scene as the main scene unless it is the run time's active scene.</summary>
    private void LoadModeMenuSceneUnlessActive()
    {
        if (RunTime is not { ActiveProduct: { } product } runTime)
        {
            return;
        }

        var menu = product.GetModeMenuSceneName();
        if (!string.Equals(runTime.activeSceneName, menu, StringComparison.Ordinal))
        {
            Routines.Run(runTime.LoadScene(menu, true), this);
        }
    }

    private void UnhookNetClient()
    {
        if (hookedNetState is not { } netState)
        {
            return;
        }

        netState.OnStartLogin -= OnClientLogin;
        netState.OnLoggedin -= OnLoggedIn;
        netState.OnStartReadyRoom -= OnStartWaitingRoom;
        netState.OnJoinedWaitingRoom -= OnJoinedWaitingRoom;
        netState.OnDisconnectFromSceneCB -= OnDisconnectFromScene;
        netState.OnDisconnectFromGameServerCB -= OnDisconnectFromGame;
        netState.OnStartGame -= OnStartGame;
        hookedNetState = null;
    }
}
