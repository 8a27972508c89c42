using Engine.Assets;
using Engine.Messaging;
using Engine.MobileServices;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Timing;
using Engine.UI.Flows;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;

namespace Quillfrost.Cartmode;

/// <summary>
/// The cart mode's persistent run time, reached through <see cref="SingletonBase{T}.Instance"/>: it carries the
/// mode's state from scene to scene (the collected counter of the stage, the stage times of the run, the heads-up
/// display and the full-screen transition of the current scene, the two switches of the main menu), changes scene
/// behind the transition's fade, pauses the game, and steps the physics world by hand while it lives (the engine's
/// own stepping is off meanwhile). Readers that must not create it ask <see cref="SingletonBase{T}.Registered"/>.
/// <para>
/// A scene change waits its delay, covers the screen, then loads the scene that was asked for last (a request
/// while one waits replaces the scene but keeps the first delay); once the new scene's load steps are done
/// ("SceneLoadFinished") the screen is uncovered, the interface flows hear "DoneLoading" and the counter starts
/// again from 0. Without a registered transition, or with one that is not uncovered (so no fade-out would end),
/// the scene changes at once after the delay.
/// </para>
/// Main thread only; the bus delivers inside the poster's call, so listeners of "PlayerDataRefresh" run before a
/// write of <see cref="CWPlayerTempData.CwCollected"/> returns.
/// </summary>
[ContentType]
public sealed partial class CartwhirlGameRunTime : SingletonBase<CartwhirlGameRunTime>
{
    /// <summary>The name the run time's object takes at creation.</summary>
    public const string ObjectName = "_CartwhirlGameRunTime_";

    /// <summary>Preferences key of the tutorial switch (1 on, 0 off; absent reads as on).</summary>
    public const string K_TUTORIAL_SETTING = "MAINMENU_TUTORIAL";

    /// <summary>Preferences key of the music switch (1 on, 0 off; absent reads as on).</summary>
    public const string K_MUSIC_SETTING = "SETTING_MUSIC";

    /// <summary>Posted by the scene load manager once a scene's load steps are all done.</summary>
    public const string SceneLoadFinishedMessage = "SceneLoadFinished";

    /// <summary>A purchase: the bought value, a boxed 32-bit integer in the message's data.</summary>
    public const string BuyTriggeredMessage = "Buy_Triggered";

    /// <summary>The interface-flow game event sent when a scene has loaded.</summary>
    public const string DoneLoadingEvent = "DoneLoading";

    /// <summary>The leaderboard of the run's total time, in milliseconds.</summary>
    public const string TimeLeaderboard = "first_shop_time";

    /// <summary>The achievement unlocked with each submitted run.</summary>
    public const string WinAchievement = "first_shop_win";

    /// <summary>Frames a second asked of the engine while the game is paused.</summary>
    public const int PausedFrameRate = 30;

    /// <summary>Resource id of the cart spawn request already sent; 0 for none.</summary>
    [ContentIgnore]
    public int pendingCartSpawn;

    /// <summary>Frames a second asked of the engine while the game runs.</summary>
    public int targetFrame = 120;

    /// <summary>Revives left; no operation of the mode changes it.</summary>
    public int reviveCount = 1;

    /// <summary>The collected counter of the current stage.</summary>
    [ContentIgnore]
    public CWPlayerTempData playerCurrentData { get; } = new();

    /// <summary>Saved progress; no operation of the mode fills or reads it.</summary>
    [ContentIgnore]
    public CWPlayerSaveData playerSaveData { get; } = new();

    /// <summary>The stage times of the whole run; never reset while the run time lives.</summary>
    [ContentIgnore]
    public CWSceneScoreData currentScoreData { get; } = new();

    /// <summary>Game time since the current level scene finished loading, in seconds (the level data resets it).</summary>
    [ContentIgnore]
    public float currentStageTime;

    /// <summary>The hard-mode switch: the player's cart keeps no rotation limit along the path. Set only in scene data.</summary>
    public bool isHardMode;

    /// <summary>The persistent local player asset set, or none until the first level scene has made it.</summary>
    [ContentIgnore]
    public ScenePlayerAsset? scenePlayerAsset;

    /// <summary>The full-screen transition, registered by the cart mode's transition as it is made.</summary>
    [ContentIgnore]
    public ScreenTransition? screenTransitioner;

    /// <summary>The heads-up display of the current scene.</summary>
    [ContentIgnore]
    public InGameMenu? inGameMenu;

    /// <summary>Invoked each time a heads-up display registers.</summary>
    public SceneEvent OnInGameMenuSet = new();

    /// <summary>Set by the level-complete cheat; from then on no run reaches the leaderboard.</summary>
    [ContentIgnore]
    public bool cheated;

    /// <summary>One record per player entity.</summary>
    [ContentIgnore]
    public Dictionary<ulong, PerPlayerRunTimeData> perPlayerData { get; } = [];

    private string? _sceneNameToLoad;
    private RoutineHandle changeSceneHandle;
    private bool ownsPhysicsStepping;
    private AssetHandle<Scene>? sceneBeforeChange;

    /// <summary>The scene the next fade-out loads; kept after the change.</summary>
    public string? SceneNameToLoad => _sceneNameToLoad;

    /// <summary>Whether a scene change waits out its delay.</summary>
    public bool ChangeScenePending => changeSceneHandle.IsRunning;

    /// <summary>The value bought in the current stage (the counter of <see cref="playerCurrentData"/>).</summary>
    public int CwCollected => playerCurrentData.CwCollected;

    /// <summary>
    /// Starts the change to the scene after <paramref name="delay"/> seconds of game time. While a change waits,
    /// another request starts no second one and keeps the first delay; its scene replaces the one to load. A
    /// request without a scene name is refused (logged): it would cover the screen with nothing to load after.
    /// </summary>
    public void ChangeScene(string sceneName, float delay)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Engine.Logging.Log.Warning("A scene change without a scene name is refused.");
            return;
        }

        changeSceneHandle = Routines.RunSingleton(ChangeSceneAfter(delay), changeSceneHandle, SingletonMode.Abort, this);
        _sceneNameToLoad = sceneName;
    }

    /// <summary>Pauses or resumes: the engine is asked for 30 frames a second or <see cref="targetFrame"/>, then the registry pauses its game clock (posting "GamePaused").</summary>
    public void PauseGame(bool paused)
    {
        Application.TargetFrameRate = paused ? PausedFrameRate : targetFrame;
        NetObjManager.PauseGame(paused);
    }

    /// <summary>Registers the full-screen transition; its fade-out done changes the scene.</summary>
    public void SetScreenTransitioner(ScreenTransition transition)
    {
        if (ReferenceEquals(screenTransitioner, transition))
        {
            return;
        }

        screenTransitioner?.uievent?.fadeOutDone.RemoveListener(ScreenTransitionFadeOutDone);
        screenTransitioner = transition;
        transition?.uievent?.fadeOutDone.AddListener(ScreenTransitionFadeOutDone);
    }

    /// <summary>The screen is covered: the scene asked for last loads at once, offline.</summary>
    public void ScreenTransitionFadeOutDone()
    {
        if (string.IsNullOrEmpty(_sceneNameToLoad))
        {
            return;
        }

        if (GameRunTime.Instance is not { } runTime)
        {
            Engine.Logging.Log.Error($"The scene {_sceneNameToLoad} cannot load: there is no game run time.");
            return;
        }

        if (!runTime.OfflineChangeSceneRunning)
        {
            sceneBeforeChange = runTime.LoadedScene;
        }

        runTime.OfflineChangeScene(_sceneNameToLoad, 0f, FinishedLoadingScene);
    }

    /// <summary>
    /// The end of an offline scene change. A scene that loaded uncovers itself once its load steps are done; one
    /// that failed to load (logged by the core) left the old scene in place, which is uncovered again here, so
    /// the player is not left before a covered screen.
    /// </summary>
    public void FinishedLoadingScene()
    {
        var loaded = GameRunTime.Registered?.LoadedScene;
        var failed = ReferenceEquals(loaded, sceneBeforeChange);
        sceneBeforeChange = null;
        if (failed && screenTransitioner is { IsDestroyed: false } transition)
        {
            Engine.Logging.Log.Warning($"The scene {_sceneNameToLoad} did not load; the scene that stayed is shown again.");
            transition.FadeIn();
        }
    }

    /// <summary>Registers the scene's heads-up display, then invokes <see cref="OnInGameMenuSet"/>.</summary>
    public void SetHudMenu(InGameMenu menu)
    {
        inGameMenu = menu;
        OnInGameMenuSet.Invoke();
    }

    /// <summary>Whether the tutorial switch is on.</summary>
    public bool GetTutorialSetting() => Engine.Storage.Preferences.GetInt(K_TUTORIAL_SETTING, 1) == 1;

    /// <summary>Stores the tutorial switch and saves the preferences at once.</summary>
    public void ToggleTutorial(bool on) => Store(K_TUTORIAL_SETTING, on);

    /// <summary>Whether the music switch is on.</summary>
    public bool GetMusicSetting() => Engine.Storage.Preferences.GetInt(K_MUSIC_SETTING, 1) == 1;

    /// <summary>Stores the music switch and saves the preferences at once.</summary>
    public void ToggleMusic(bool on) => Store(K_MUSIC_SETTING, on);

    /// <summary>Records the stage clock at the stage index: the latest time, not a best.</summary>
    public void UpdateStageBestTime(int stageIndex) => currentScoreData.SetStageTime(stageIndex, currentStageTime);

    /// <summary>The run's total time: the last recorded stage time.</summary>
    public float GetTotalElaspedTime() => currentScoreData.TotalTime();

    /// <summary>
    /// Reports the run's total time in whole milliseconds to the leaderboard "first_shop_time", then unlocks
    /// "first_shop_win"; nothing once the cheat was used or while the game services are not initialised. A time
    /// that is not a number or below zero is reported as 0.
    /// </summary>
    public void SubmitTimeAttackScore()
    {
        if (cheated || !GameServices.IsInitialized)
        {
            return;
        }

        GameServices.ReportScore(TimeLeaderboard, Milliseconds(currentScoreData.TotalTime()));
        GameServices.UnlockAchievement(WinAchievement);
    }

    /// <summary>
    /// Completes the level through the normal checkout road: marks the run as cheated, then posts "Buy_Triggered"
    /// with what the level's target still lacks.
    /// </summary>
    public void Cheat_CompleteLevel()
    {
        cheated = true;
        var threshold = LevelDataManager.Registered?.GetLevelScoreThreshold() ?? 0;
        MessageBus.Send(BuyTriggeredMessage, unchecked(threshold - CwCollected));
    }

    /// <summary>Whether a revive is left.</summary>
    public bool CanRevive() => reviveCount > 0;

    /// <summary>Does nothing: the switches are read and written on their own.</summary>
    public void LoadGameSettings()
    {
    }

    /// <summary>Does nothing: the switches are saved as they change.</summary>
    public void SaveGameSettings()
    {
    }

    /// <summary>Whole milliseconds of a time in seconds, for the leaderboard: 0 for none, below zero or not a number.</summary>
    internal static long Milliseconds(float seconds)
    {
        var milliseconds = (double)seconds * 1000.0;
        return double.IsFinite(milliseconds) && milliseconds > 0 ? (long)Math.Min(milliseconds, long.MaxValue) : 0L;
    }

    protected override void Awake()
    {
        base.Awake();
        if (isDuplicateInstance)
        {
            return;
        }

        KeepAcrossScenes(ObjectName);
        Application.TargetFrameRate = targetFrame;

        // The run time steps the world itself in its fixed step, so the engine must not step it too.
        ownsPhysicsStepping = true;
        Physics.AutoSimulation = false;
        MessageBus.Subscribe(SceneLoadFinishedMessage, OnSceneLoadFinished);
        MessageBus.Subscribe(BuyTriggeredMessage, OnItemCollected);
        MessageBus.Subscribe(NetObjManager.GamePausedMessage, OnGamePaused);
    }

    protected override void Update()
    {
        if (isDuplicateInstance)
        {
            return;
        }

        // The game clock's delta is 0 while paused; a clock that stepped back does not take time off the stage.
        var delta = TimeTracker.deltaTime;
        if (delta > 0f && float.IsFinite(delta))
        {
            currentStageTime += delta;
        }
    }

    protected override void FixedUpdate()
    {
        // A second run time (a scene holding one loaded again) lives one frame: the world is stepped once a step.
        if (isDuplicateInstance)
        {
            return;
        }

        var step = TimeTracker.fixedDeltaTime;
        if (step > 0f && float.IsFinite(step))
        {
            Physics.Simulate(step);
        }
    }

    protected override void OnDestroy()
    {
        if (!isDuplicateInstance)
        {
            MessageBus.Unsubscribe(SceneLoadFinishedMessage, OnSceneLoadFinished);
            MessageBus.Unsubscribe(BuyTriggeredMessage, OnItemCollected);
            MessageBus.Unsubscribe(NetObjManager.GamePausedMessage, OnGamePaused);
            screenTransitioner?.uievent?.fadeOutDone.RemoveListener(ScreenTransitionFadeOutDone);
            if (ownsPhysicsStepping && Application.IsPlaying)
            {
                Physics.AutoSimulation = true;
            }
        }

        base.OnDestroy();
    }

    private static void Store(string key, bool on)
    {
        Engine.Storage.Preferences.SetInt(key, on ? 1 : 0);
        Engine.Storage.Preferences.Save();
    }

    private IEnumerator<Wait> ChangeSceneAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        if (screenTransitioner is not { IsDestroyed: false } transition)
        {
            Engine.Logging.Log.Error("no screenTransitioner");
            ScreenTransitionFadeOutDone();
        }
        else if (!transition.fadedIn)
        {
            // The screen is covered (or being covered) already, and a fade-out is only played after a fade-in.
            ScreenTransitionFadeOutDone();
        }
        else
        {
            transition.FadeOut();
        }
    }

    private void OnSceneLoadFinished(Message message)
    {
        UIFlows.SendGameEvent(DoneLoadingEvent);
        if (screenTransitioner is { IsDestroyed: false } transition)
        {
            transition.FadeIn();
        }
        else
        {
            Engine.Logging.Log.Error("no screenTransitioner");
        }

        playerCurrentData.CwCollected = 0;
    }

    private void OnItemCollected(Message message)
    {
        if (message.Data is not int bought)
        {
            Engine.Logging.Log.Warning($"{BuyTriggeredMessage} without a whole-number value is ignored.");
            return;
        }

        playerCurrentData.CwCollected = (int)Math.Clamp((long)playerCurrentData.CwCollected + bought, int.MinValue, int.MaxValue);
    }

    private void OnGamePaused(Message message)
    {
        if (message.Data is bool paused)
        {
            scenePlayerAsset?.cart?.PauseGame(paused);
        }
    }

    /// <summary>What the run time keeps of one player entity.</summary>
    public sealed class PerPlayerRunTimeData
    {
        /// <summary>The player's cart prop; none until its add-prop notice arrives.</summary>
        public PropShell? cart;
    }

    /// <summary>Spawn-parameter types of the mode's props.</summary>
    public enum SpawnTypeParam
    {
        /// <summary>The prop is a player's cart.</summary>
        STP_CART = 1,
    }
}
