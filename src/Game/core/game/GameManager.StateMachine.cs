using Engine.Assets;
using Engine.Messaging;
using Engine.StateMachines;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

public sealed partial class GameManager
{
    public const string SetLoadingVisibleMessage = "SetLoadingVisible";
    public const string LocalPlayerHealthChangeMessage = "LocalPlayerHealthChange";
    public const string BeforeCharacterSpawnMessage = "BeforeCharacterSpawn";
    public const string SceneStartMessage = "SceneStart";
    public const string SceneEndMessage = "SceneEnd";
    public const string OnGameStartedMessage = "OnGameStarted";
    public const string MultiplayerGameJoinedMessage = "multiplayerGameJoined";
    public const string LevelLoadDoneFadeOutMessage = "LevelLoad_Done_FadeOut";
    public const string LevelLoadDoneLoadingMessage = "LevelLoad_Done_Loading";

    private StateMachine<GameState, Trigger>? _gameStateMachine;

    /// <summary>The token of the last scene section received (1 the waiting room, higher the missions); 0 after a reset.</summary>
    [ContentIgnore]
    public int _pendingScenetoken { get; private set; }

    /// <summary>The scene asset name of the last scene section not taken up yet; empty when none.</summary>
    [ContentIgnore]
    public string _pendingSceneChangeName { get; private set; } = string.Empty;

    /// <summary>The scene taken up by the last clean-up.</summary>
    [ContentIgnore]
    public string sceneToPlay { get; private set; } = string.Empty;

    /// <summary>
    /// The token of the scene taken up by the last clean-up: the unload reports it and waits for the server to relay
    /// it back. A section that arrives meanwhile changes the pending token, never this one, so it cannot leave the
    /// unload waiting for a token nobody reported.
    /// </summary>
    [ContentIgnore]
    public int sceneToPlayToken { get; private set; }

    /// <summary>The clean-up waits for the screen's fade-out.</summary>
    [ContentIgnore]
    public bool cleanUpWaitingForFadeOut { get; private set; }

    /// <summary>Set at game start until the warm-up time has passed; no scene change is taken up meanwhile.</summary>
    [ContentIgnore]
    public bool pendingFadeIn { get; private set; }

    /// <summary>Unscaled seconds spent in <see cref="GameState.WaitingToStart"/>; reset on entry.</summary>
    [ContentIgnore]
    public float waitToStartTimeout { get; private set; }

    /// <summary>
    /// Seconds the pre-placed props of a scene may wait for the scene server's registration before the unanswered
    /// ones are given up: a live server answers in well under a second, or once every player of the scene has loaded
    /// it when it holds its answers for them.
    /// </summary>
    public const float PreplacedRegistrationSeconds = 60f;

    // Unscaled seconds spent in the registration of the pre-placed props.
    private float registrationWait;

    /// <summary>A reset's unload is under way.</summary>
    [ContentIgnore]
    public bool unloadingLevelCalled { get; private set; }

    /// <summary>The last scene started on a scoring map.</summary>
    [ContentIgnore]
    public string lastPlayedMission { get; private set; } = string.Empty;

    /// <summary>
    /// The level taken up could not be loaded: the machine stays in <see cref="GameState.LoadNextLevel"/>, which it
    /// has reported, and takes up the next scene change the server sends. Cleared when the machine leaves that state.
    /// </summary>
    [ContentIgnore]
    public bool levelLoadFailed { get; private set; }

    private readonly CallbackTimer.Handle fadeInHandle = new();
    private readonly List<KeyValuePair<int, IPlayerShell?>> shells = [];

    /// <summary>The machine's current state.</summary>
    public GameState gameState => _gameStateMachine?.State ?? GameState.None;

    /// <summary>Raised after each transition, for tracing and tests.</summary>
    public event Action<StateTransition<GameState, Trigger>>? StateChanged;

    /// <summary>Resets the run time's per-game state, then fires the reset trigger.</summary>
    public void ResetToNewGame()
    {
        RunTime?.ResetToNewGame();
        Fire(Trigger.ResetGame);
    }

    /// <summary>Fires a trigger at the game-state machine; a refused one is reported and the state stays.</summary>
    public bool Fire(Trigger trigger) => _gameStateMachine?.Fire(trigger) ?? false;

    private void BuildStateMachine()
    {
        var machine = new StateMachine<GameState, Trigger>(GameState.None, "GameManager");
        machine.Transitioned += t => StateChanged?.Invoke(t);

        machine.Configure(GameState.None)
            .Permit(Trigger.PreLoadNextScene, GameState.PreLoadNextScene)
            .Ignore(Trigger.ResetGame)
            .Ignore(Trigger.RegisterProp)
            .Ignore(Trigger.UnloadLevel)
            .Ignore(Trigger.LoadNextLevel)
            .Ignore(Trigger.WaitToStart)
            .Ignore(Trigger.StartGame)
            .OnEntry(UpdateGameState)
            .OnEntry(BackToMenu);

        machine.Configure(GameState.PreLoadNextScene)
            .Permit(Trigger.ResetGame, GameState.ResetingGame)
            .Permit(Trigger.CleanUp, GameState.CleaningUp)
            .OnEntry(PreLoadStart)
            .OnEntry(UpdateGameState)
            .OnExit(() => MessageBus.Send(SetLoadingVisibleMessage, 0));

        machine.Configure(GameState.CleaningUp)
            .Permit(Trigger.UnloadLevel, GameState.UnloadLevel)
            .Permit(Trigger.ResetGame, GameState.ResetingGame)
            .OnEntry(TakeUpScene)
            .OnEntry(UpdateGameState);

        machine.Configure(GameState.UnloadLevel)
            .Permit(Trigger.LoadNextLevel, GameState.LoadNextLevel)
            .Permit(Trigger.ResetGame, GameState.ResetingGame)
            .OnEntry(Unload)
            .OnEntry(UpdateGameState);

        machine.Configure(GameState.LoadNextLevel)
            .Permit(Trigger.RegisterProp, GameState.RegisterPreplacedProp)
            .Permit(Trigger.PreLoadNextScene, GameState.PreLoadNextScene)
            .Permit(Trigger.ResetGame, GameState.ResetingGame)
            .OnEntry(ClearSpawnerRegistrations)
            .OnEntry(UpdateGameState)
            .OnExit(() => levelLoadFailed = false);

        machine.Configure(GameState.RegisterPreplacedProp)
            .Permit(Trigger.WaitToStart, GameState.WaitingToStart)
            .Permit(Trigger.ResetGame, GameState.ResetingGame)
            .Permit(Trigger.PreLoadNextScene, GameState.PreLoadNextScene)
            .OnEntry(() => registrationWait = 0f)
            .OnEntry(UpdateGameState);

        machine.Configure(GameState.WaitingToStart)
            .Permit(Trigger.StartGame, GameState.Started)
            .Permit(Trigger.PreLoadNextScene, GameState.PreLoadNextScene)
            .Permit(Trigger.ResetGame, GameState.ResetingGame)
            .OnEntry(Spawn)
            .OnEntry(UpdateGameState);

        machine.Configure(GameState.Started)
            .Permit(Trigger.PreLoadNextScene, GameState.PreLoadNextScene)
            .Permit(Trigger.ResetGame, GameState.ResetingGame)
            .OnEntry(UpdateGameState)
            .OnEntry(GameStart)
            .OnExit(() => MessageBus.Send(SceneEndMessage));

        machine.Configure(GameState.ResetingGame)
            .Permit(Trigger.FinishResettingGame, GameState.None)
            .Ignore(Trigger.ResetGame)
            .OnEntry(Reset);

        _gameStateMachine = machine;
    }

    /// <summary>
    /// The state write: the local player's shell reports the state to the scene server (an <see cref="UpdatePlayer"/>
    /// with the current token); without a shell nothing is sent and the skip is logged.
    /// </summary>
    private void UpdateGameState()
    {
        if (LocalShell() is null)
        {
            Engine.Logging.Log.Error($"UpdateGameState no shell, skipped update gamestate {gameState}");
            return;
        }

        PlayerUpdate.Send(gameState);
    }

    /// <summary>[A] Back to the menu: collect, then load the mode's menu scene unless it is active.</summary>
    private void BackToMenu()
    {
        GarbageCollection.Collect();
        LoadModeMenuSceneUnlessActive();
    }

    /// <summary>[B] Pre-load start: show the loading screen and clear the local player's pre-load flag.</summary>
    private void PreLoadStart()
    {
        MessageBus.Send(SetLoadingVisibleMessage, 1);
        LocalShell()?.SetStatByType(0, PlayerStatType.PST_DoneScenePreLoad);
    }

    /// <summary>[C] Take up the scene: carry persistent props to a mission, take the pending scene, wait for the fade-out.</summary>
    private void TakeUpScene()
    {
        var runTime = RunTime;
        if (_pendingScenetoken > 1)
        {
            GameRunTime.Registry?.RequestPropCarryOver(runTime?.currentSceneToken ?? 0, _pendingScenetoken);
        }

        sceneToPlay = _pendingSceneChangeName;
        sceneToPlayToken = _pendingScenetoken;
        _pendingSceneChangeName = string.Empty;
        runTime?.SetActiveScene(sceneToPlay);
        cleanUpWaitingForFadeOut = true;
    }

    /// <summary>[D] Unload: decals, the game clock and the main sequence go; the loaded scenes are unloaded, then the new token is reported.</summary>
    private void Unload()
    {
        Decals?.CleanUp();
        GameRunTime.Registry?.ResetSyncedClock();
        var runTime = RunTime;
        if (runTime is null)
        {
            return;
        }

        if (runTime.MainTimelinePlayable is { } sequence)
        {
            sequence.Stop();
            runTime.MainTimelinePlayable = null;
        }

        runTime.UnloadMissionScene(() =>
        {
            runTime.currentSceneToken = sceneToPlayToken;
            if (LocalShell() is not null)
            {
                PlayerUpdate.Send(gameState);
            }
        });
    }

    /// <summary>[E] Spawn: the local player is populated on a playable map, or given the map's temporary avatar.</summary>
    private void Spawn()
    {
        waitToStartTimeout = 0f;
        MessageBus.Send(BeforeCharacterSpawnMessage);
        var runTime = RunTime;
        if (runTime?.currentPlayAreaSpawn is not { } area)
        {
            Facade.LogError(0, $"no play area found scene: {Engine.Logging.LogText.Name(sceneToPlay)}, can't spawn player");
            return;
        }

        if (area.isPlayableMap)
        {
            if (area.isScoringMap)
            {
                lastPlayedMission = sceneToPlay;
            }

            if (LocalShell() is { PlayerControlledProp: null })
            {
                runTime.SetLocalPlayerStatus(LocalPlayerStatus.Dead, false);
            }

            Engine.Logging.Log.Warning("populate player by scene " + sceneToPlay);
            runTime.PopulateLocalPlayer(runTime.GetGameSetting(sceneToPlay));
        }
        else if (area.tempAvatarResID > 0)
        {
            runTime.ChangeAvatar(area.tempAvatarResID, Facade.myShell);
        }
    }

    /// <summary>[F] Game start: no blocking collections, the game clock from 0, "SceneStart", and the warm-up.</summary>
    private void GameStart()
    {
        GarbageCollection.SetAutomatic(false);
        GameRunTime.Registry?.ResetSyncedClock();
        MessageBus.Send(SceneStartMessage);
        pendingFadeIn = true;
        CallbackTimer.In(RunTime?.gameWarmUpTime ?? 0f, EndWarmUp, fadeInHandle);

        // The warm-up must end even if a scene loads meanwhile, or no later scene change would ever be taken up.
        fadeInHandle.CancelOnLoad = false;
    }

    private void EndWarmUp() => pendingFadeIn = false;

    /// <summary>[H] Reset: the per-game state goes back to its start, then the loaded scenes are unloaded once.</summary>
    private void Reset()
    {
        Decals?.CleanUp();
        ResetSceneSettings();
        var runTime = RunTime;
        if (runTime is not null)
        {
            runTime.totalEnemyCounter_RPC = 0;
        }

        ConnectToServer(false);
        if (runTime is not null)
        {
            runTime.currentSceneToken = 0;
        }

        _pendingScenetoken = 0;
        sceneToPlayToken = 0;
        _pendingSceneChangeName = string.Empty;
        runTime?._queuedScenePropCommand.Clear();
        MessageBus.Send(LocalPlayerHealthChangeMessage, 1.0f);
        LocalShell()?.PlayerControlledProp?.RemoveNetworkProp();
        if (unloadingLevelCalled)
        {
            return;
        }

        unloadingLevelCalled = true;
        if (runTime is null)
        {
            FinishReset();
            return;
        }

        runTime.UnloadMissionScene(FinishReset);
    }

    /// <summary>
    /// The level taken up failed to load (no content holds it, or its load failed). The machine cannot go on to
    /// register the level's props, so it stays where it is, reports that state again to the scene server and takes
    /// up the next scene change as usual, instead of waiting for a reset that may never come. A failure reported for
    /// another level, or outside the load, changes nothing.
    /// </summary>
    public void OnLevelLoadFailed(string sceneName)
    {
        if (gameState != GameState.LoadNextLevel || !string.Equals(sceneName, sceneToPlay, StringComparison.Ordinal))
        {
            return;
        }

        levelLoadFailed = true;
        Engine.Logging.Log.Error($"The level {Engine.Logging.LogText.Name(sceneName)} could not be loaded; the game stays in {gameState} until the next scene change.");
        UpdateGameState();
    }

    private void FinishReset()
    {
        unloadingLevelCalled = false;
        Fire(Trigger.FinishResettingGame);
    }

    private static IPlayerShell? LocalShell() => GameRunTime.Registry?.GetShell(Facade.myShell);
}
