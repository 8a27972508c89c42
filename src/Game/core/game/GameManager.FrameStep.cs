using Engine.Timing;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

public sealed partial class GameManager
{
    /// <summary>The per-frame step of the game-state machine, by state.</summary>
    private void StepStateMachine()
    {
        if (!ReferenceEquals(GameRunTime.Registry, hookedRegistry) && facadeLoaded)
        {
            HookRegistry();
        }

        switch (gameState)
        {
            case GameState.None:
            case GameState.Started:
                TakeUpPendingSceneChange();
                break;
            case GameState.WaitingToStart:
                TakeUpPendingSceneChange();
                waitToStartTimeout += Time.UnscaledDeltaTime;
                if (StartCheck())
                {
                    Fire(Trigger.StartGame);
                }

                break;
            case GameState.CleaningUp:
                if (!cleanUpWaitingForFadeOut && (GameRunTime.Registry?.AllNetworkPropsPersist() ?? true))
                {
                    Fire(Trigger.UnloadLevel);
                }

                break;
            case GameState.UnloadLevel:
                if (LocalShell() is { } local && local.ActiveSceneToken == sceneToPlayToken)
                {
                    Fire(Trigger.LoadNextLevel);
                }

                break;
            case GameState.RegisterPreplacedProp:
                TakeUpPendingSceneChange();
                if (TokenCheck())
                {
                    RunTime?.ExecuteRegisterReplacedProp();
                    if (CheckCanGameReady() || GiveUpUnansweredRegistrations())
                    {
                        Fire(Trigger.WaitToStart);
                    }
                }

                break;
            case GameState.PreLoadNextScene:
                PreLoadStep();
                break;
            case GameState.LoadNextLevel:
                // Only a failed level gives up its load for the next scene change; a level still loading is waited for.
                if (levelLoadFailed)
                {
                    TakeUpPendingSceneChange();
                }

                break;
        }
    }

    /// <summary>
    /// [L] Whether the game can get ready: the local player's shell exists and the scene server has registered
    /// every pre-placed prop of the scene.
    /// </summary>
    public bool CheckCanGameReady() => LocalShell() is not null && (GameRunTime.Registry?.AllScenePropsRegistered() ?? false);

    /// <summary>
    /// Counts the time the pre-placed props wait for the scene server's registration; past
    /// <see cref="PreplacedRegistrationSeconds"/> the unanswered ones are given up, with a log line, and the game
    /// gets ready without them (answers true then): a server that never answers must not hold the scene for ever.
    /// </summary>
    private bool GiveUpUnansweredRegistrations()
    {
        registrationWait += Time.UnscaledDeltaTime;
        if (registrationWait < PreplacedRegistrationSeconds || LocalShell() is null || GameRunTime.Registry is not { } registry)
        {
            return false;
        }

        int unanswered = registry.ForgetUnansweredSceneProps();
        Engine.Logging.Log.Warning($"RegisterPreplacedProp: the scene server did not answer the registration of {unanswered} pre-placed props in {PreplacedRegistrationSeconds} s; the scene goes on with them as plain objects");
        return CheckCanGameReady();
    }

    /// <summary>[I] A pending scene change is taken up once no warm-up is pending; the step then goes on.</summary>
    private void TakeUpPendingSceneChange()
    {
        if (_pendingSceneChangeName.Length > 0 && !pendingFadeIn)
        {
            Fire(Trigger.PreLoadNextScene);
        }
    }

    /// <summary>
    /// [J] The start check: every player in this client's scene is waiting to start or started and has its avatar,
    /// and for a mission the themes of the scene now active are ready. A player whose relayed scene token differs
    /// from ours is in another scene and does not hold the start up.
    /// </summary>
    private bool StartCheck()
    {
        var runTime = RunTime;
        if (runTime is null || GameRunTime.Registry is not { } registry)
        {
            return false;
        }

        registry.GetShells(shells);
        try
        {
            foreach (var (_, shell) in shells)
            {
                if (shell is null || shell.ActiveSceneToken != runTime.currentSceneToken)
                {
                    continue;
                }

                var state = shell.GetStat(PlayerStatType.PST_GameState);
                if (state is not ((int)GameState.WaitingToStart or (int)GameState.Started) || shell.PlayerControlledProp is null)
                {
                    return false;
                }
            }
        }
        finally
        {
            shells.Clear();
        }

        if (_pendingScenetoken < 2)
        {
            return true;
        }

        var active = runTime.LoadedScene?.Result?.Name ?? runTime.LoadedScene?.Key ?? string.Empty;
        return ThemesReady(runTime.GetGameSetting(active), active);
    }

    /// <summary>[K] The local player's shell has its relayed state and is in the run time's current scene.</summary>
    private bool TokenCheck() =>
        LocalShell() is { HasRelayedState: true } local && RunTime is { } runTime && local.ActiveSceneToken == runTime.currentSceneToken;

    /// <summary>
    /// [M] The pre-load step: once the server relays our pre-load flag, wait until no player of our scene still
    /// pre-loads, then clean up; before that, for a mission, wait for the pending scene's themes and the pool
    /// pre-warming, then report the pre-load (again each frame until it is relayed back).
    /// </summary>
    private void PreLoadStep()
    {
        if (LocalShell() is not { } local || RunTime is not { } runTime)
        {
            return;
        }

        if (local.GetStat(PlayerStatType.PST_DoneScenePreLoad) == 1)
        {
            GameRunTime.Registry!.GetShells(shells);
            try
            {
                foreach (var (_, shell) in shells)
                {
                    if (shell is not null
                        && shell.GetStat(PlayerStatType.PST_DoneScenePreLoad) == 0
                        && shell.ActiveSceneToken == runTime.currentSceneToken)
                    {
                        return;
                    }
                }
            }
            finally
            {
                shells.Clear();
            }

            Fire(Trigger.CleanUp);
            return;
        }

        if (_pendingScenetoken >= 2
            && (!ThemesReady(runTime.GetGameSetting(_pendingSceneChangeName), _pendingSceneChangeName) || AsyncPoolPrewarmer.PoolingProgress() < 1f))
        {
            return;
        }

        local.SetStatByType(1, PlayerStatType.PST_DoneScenePreLoad);
    }

    private static bool ThemesReady(GameSetting? setting, string sceneName) =>
        !AssetTheme.HasInstance || AssetTheme.Instance is not { } theme || theme.AllAssetReady(setting, sceneName);
}
