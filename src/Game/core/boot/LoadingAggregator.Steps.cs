using Engine.Messaging;
using Engine.Scenes;
using Engine.StateMachines;
using Engine.Timing;

namespace Quillfrost.Core;

public partial class LoadingAggregator
{
    /// <summary>Logs a transition; entering the core-theme step gives the core theme what is left up to 0.8.</summary>
    public void LogStateChange(StateTransition<LoadState, LoadTrigger> transition)
    {
        if (transition.Destination == LoadState.LS_Theme_CoreAsset)
        {
            remainProgress = 0.8f - loadProgress;
        }

        Engine.Logging.Log.Info($"Loading aggre Trigger.{transition.Trigger} from State.{transition.Source} to State.{transition.Destination}\n");
    }

    private void BuildStateMachine()
    {
        var machine = new StateMachine<LoadState, LoadTrigger>(LoadState.LS_None, "LoadingAggregator");
        machine.Configure(LoadState.LS_None)
            .Permit(LoadTrigger.LT_NextState, LoadState.LS_FadeOut);
        machine.Configure(LoadState.LS_FadeOut)
            .Permit(LoadTrigger.LT_NextState, LoadState.LS_InitAssetSystem)
            .OnEntry(() => Fire(LoadTrigger.LT_NextState));
        machine.Configure(LoadState.LS_InitAssetSystem)
            .Permit(LoadTrigger.LT_AssetSystemReady, LoadState.LS_Load_GameMode);
        machine.Configure(LoadState.LS_Load_GameMode)
            .Permit(LoadTrigger.LT_Load_Theme_Core, LoadState.LS_Theme_CoreAsset)
            .Ignore(LoadTrigger.LT_RESTART)
            .OnEntry(GameModeStart)
            .OnExit(GameModeEnd);
        machine.Configure(LoadState.LS_Theme_CoreAsset)
            .Permit(LoadTrigger.LT_CONNECT, LoadState.LS_NetWorkConnection)
            .Ignore(LoadTrigger.LT_RESTART)
            .OnEntry(LogStateChange)
            .OnEntry(() => Themes?.LoadCoreTheme())
            .OnExit(WarmUpShaders);
        machine.Configure(LoadState.LS_NetWorkConnection)
            .Permit(LoadTrigger.LT_DONE, LoadState.LS_Done)
            .Ignore(LoadTrigger.LT_RESTART)
            .OnEntry(LogStateChange)
            .OnEntry(StartConnecting);
        machine.Configure(LoadState.LS_Done)
            .Permit(LoadTrigger.LT_RESTART, LoadState.LS_Load_GameMode)
            .OnEntry(Done)
            .OnEntry(LogStateChange);
        _state = machine;
    }

    /// <summary>The per-frame step, by state.</summary>
    private void Step()
    {
        switch (State)
        {
            case LoadState.LS_InitAssetSystem:
                loadProgress = Themes?.InitProgress() ?? 1f;
                RaiseProgress(loadProgress);
                if (loadProgress >= 1f)
                {
                    Fire(LoadTrigger.LT_AssetSystemReady);
                }

                break;
            case LoadState.LS_Load_GameMode:
                GameModeStep();
                break;
            case LoadState.LS_Theme_CoreAsset:
                var themes = Themes;
                var core = themes?.RequiredCoreLoadProgress() ?? 1f;
                RaiseProgress(loadProgress + (core * remainProgress));
                if (themes is null || themes.CoreAssetReady)
                {
                    loadProgress += core * remainProgress;
                    Fire(LoadTrigger.LT_CONNECT);
                }

                break;
            case LoadState.LS_NetWorkConnection:
                NetworkStep();
                break;
        }
    }

    /// <summary>[A] The game-mode step starts: loading at high priority, progress from 0, mission images requested.</summary>
    private void GameModeStart()
    {
        backgroundLoadingPriority = LoadingPriority.High;
        Engine.Logging.Log.Info($"asyncUploadTimeSlice {asyncUploadTimeSlice} asyncUploadBufferSize {asyncUploadBufferSize} qualitylevel {(int)Engine.Rendering.QualitySettings.Level} background thread {backgroundLoadingPriority}");
        asyncUploadTimeSlice = 6;
        loadProgress = 0f;
        onCoreSystemStarted.Invoke();
        RunTime()?.SetLocalPlayerStatus(LocalPlayerStatus.PleaseWait, true);
        if (!GameManager.HasInstance || GameManager.Instance is not { } manager)
        {
            return;
        }

        ProductSetting product;
        try
        {
            product = manager.GetProductSetting();
        }
        catch (InvalidOperationException e)
        {
            Engine.Logging.Log.Error("LoadingAggregator: " + e.Message + "; no mission images are requested.");
            return;
        }

        foreach (var config in product.normal_missionList?.l ?? [])
        {
            var image = config?.missionData?.missionImage;
            if (image is null || string.IsNullOrEmpty(image.Key))
            {
                continue;
            }

            if (!image.RuntimeKeyIsValid())
            {
                Engine.Logging.Log.Warning($"The mission image {image.Key} is not in the content; it is not requested.");
                continue;
            }

            missionDataTexture.Add(image.LoadAssetAsync<object>());
        }
    }

    /// <summary>[B] The game-mode step ends: the wait flag goes, and the configuration file is read.</summary>
    private void GameModeEnd()
    {
        RunTime()?.SetLocalPlayerStatus(LocalPlayerStatus.PleaseWait, false);
        onGameModeLoaded.Invoke();
        if (GameManager.HasInstance)
        {
            GameManager.Instance?.LoadConfigFile();
        }
    }

    /// <summary>[C] The core theme is loaded: its shaders are warmed, then loading drops below normal priority.</summary>
    private void WarmUpShaders()
    {
        foreach (var collection in AssetTheme.shaderToWarm)
        {
            if (collection is not null && !collection.isWarmedUp)
            {
                collection.WarmUp();
            }
        }

        backgroundLoadingPriority = LoadingPriority.BelowNormal;
    }

    /// <summary>Entering the network step: the login system starts connecting, and the attempt's time is noted.</summary>
    private void StartConnecting()
    {
        loginSystem?.OnLoadNetworkConnection();
        LS_NetWorkConnection_StartTime = Time.RealtimeSinceStartup;
    }

    /// <summary>[D] Done: progress 1, the scene's done event, then the per-game and per-scene themes start loading.</summary>
    private void Done()
    {
        loadProgress = 1f;
        RaiseProgress(1f);
        if (onCoreSystemLoaded.Calls.Count > 0 || onCoreSystemLoaded.ListenerCount > 0)
        {
            Engine.Logging.Log.Info("Done loading assets CB");
            onCoreSystemLoaded.Invoke();
        }

        var themes = Themes;
        if (themes is null)
        {
            return;
        }

        if (RunTime() is { } runTime)
        {
            foreach (var setting in runTime.GetGameSettingList())
            {
                themes.LoadInGameAsset(setting.gameName);
            }
        }

        themes.PreLoadForScene();
    }

    /// <summary>
    /// [E] The game-mode step, each frame: a new game mode is installed (the arcade one under "-adm"); once the
    /// mission images are loaded and the pre-core assets ready, "GameModeLoaded" is sent and the core theme follows.
    /// No progress is raised here.
    /// </summary>
    private void GameModeStep()
    {
        if (GameManager.HasInstance && GameManager.Instance is not null && RunTime() is { } runTime)
        {
            runTime.SetGameMode(GameManager.IsArcadeMode() ? GameModeFactory.LocalOperatorArcade() : GameModeFactory.Simulation());
        }

        foreach (var handle in missionDataTexture)
        {
            if (!handle.IsDone)
            {
                return;
            }
        }

        var themes = Themes;
        loadProgress = 0.1f * (themes?.PreCoreLoadProgress() ?? 1f);
        if (themes is not null && !themes.PreCoreAssetReady)
        {
            return;
        }

        MessageBus.Send(GameModeLoadedMessage);
        loadProgress = 0.1f;
        Fire(LoadTrigger.LT_Load_Theme_Core);
    }

    /// <summary>
    /// [F] The network step, each frame: waits while the region pinger pings; connected, it adds 0.2 and finishes
    /// once the active scene has loaded; disconnected for more than 15 s of real time since the last attempt, it
    /// tries again.
    /// </summary>
    private void NetworkStep()
    {
        if (RegionPing is { Exists: true, IsDone: false })
        {
            return;
        }

        var login = loginSystem;
        if (login is not null && login.IsConnectedToGameServer())
        {
            loadProgress += 0.2f;
            if (SceneManager.ActiveScene is { IsLoaded: true })
            {
                Fire(LoadTrigger.LT_DONE);
            }
        }
        else if (login is not null && login.IsDisconnectedFromGameServer()
            && Time.RealtimeSinceStartup - LS_NetWorkConnection_StartTime > RetrySeconds)
        {
            LS_NetWorkConnection_StartTime = Time.RealtimeSinceStartup;
            login.OnLoadNetworkConnectionRetry();
        }

        RaiseProgress(loadProgress);
    }

    private static GameRunTime? RunTime() => GameRunTime.HasInstance ? GameRunTime.Instance : null;
}
