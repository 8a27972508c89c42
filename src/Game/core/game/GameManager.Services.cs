using Engine.Assets;
using Engine.Audio;
using Engine.Localization;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Timing;

namespace Quillfrost.Core;

public sealed partial class GameManager
{
    public const string GlobalHideAllUIControlsMessage = "GlobalHideAllUIControls";
    public const string GlobalRestoreAllUIControlsMessage = "GlobalRestoreAllUIControls";
    public const string RefreshMenuUIControlMessage = "RefreshMenuUIControl";

    /// <summary>Localization terms of the difficulty names, in difficulty order; set with the scene.</summary>
    public List<string> optionsLocalized = [];

    /// <summary>Networked spawners registered since the last level load.</summary>
    [ContentIgnore]
    public List<INetSpawner> allSpawnerList { get; } = [];

    /// <summary>Step of the slow-motion debug cycle, 0 to 3.</summary>
    [ContentIgnore]
    public int slowMoToggle { get; private set; }

    [ContentIgnore]
    public float originaltimeScale { get; private set; } = 1f;

    [ContentIgnore]
    public float originalfixedDeltaTime { get; private set; } = 0.02f;

    /// <summary>Adds a networked spawner; each calls it at its start.</summary>
    public void RegisterSpawner(INetSpawner spawner)
    {
        ArgumentNullException.ThrowIfNull(spawner);
        allSpawnerList.Add(spawner);
    }

    /// <summary>Stops every registered spawner that still exists and kills what it still tracks, in list order.</summary>
    public void DisableAllSpawner_RPC()
    {
        foreach (var spawner in allSpawnerList)
        {
            if (spawner is not { Exists: true })
            {
                continue;
            }

            spawner.enableSpawning = false;
            spawner.KillAllExisting();
        }
    }

    /// <summary>The translated difficulty names in order, without the first when <paramref name="skipFirst"/>.</summary>
    public List<string> GetDifficultyOptions(bool skipFirst)
    {
        var result = new List<string>(optionsLocalized.Count);
        for (var i = skipFirst ? 1 : 0; i < optionsLocalized.Count; i++)
        {
            result.Add(Localization.GetTranslation(optionsLocalized[i]));
        }

        return result;
    }

    /// <summary>The number of player shells in the object registry.</summary>
    public int GetPlayerCount() => GameRunTime.Registry?.GetShellCount() ?? 0;

    /// <summary>
    /// The key of the current difficulty mode ("D2_1"): the player count used for difficulty and the scene settings'
    /// difficulty, as the score rules build it; empty while no score rules are installed.
    /// </summary>
    public string GetDifficultyMode() =>
        IScoreRules.Current?.DifficultyModeKey(GetPlayerCountForDifficulty(), RunTime?.sceneSettings.difficulty ?? 0) ?? string.Empty;

    /// <summary>Marks the task complete in the local player's replicated avatar state; nothing without its shell or avatar.</summary>
    public void MarkTaskComplete_LocalPlayer(string taskName) =>
        LocalShell()?.PlayerControlledProp?.MarkTaskComplete_NET(taskName);

    /// <summary>Whether the local player's avatar has completed the task; false without its shell or avatar.</summary>
    public bool LocalPlayer_TaskComplete(string taskName) =>
        LocalShell()?.PlayerControlledProp is { } prop && prop.IsTaskComplete(taskName);

    /// <summary>Whether every player shell has an avatar that completed the task; true with no players.</summary>
    public bool AllPlayerTaskComplete(string taskName)
    {
        if (GameRunTime.Registry is not { } registry)
        {
            return true;
        }

        registry.GetShells(shells);
        try
        {
            foreach (var (_, shell) in shells)
            {
                if (shell?.PlayerControlledProp is not { } prop || !prop.IsTaskComplete(taskName))
                {
                    return false;
                }
            }

            return true;
        }
        finally
        {
            shells.Clear();
        }
    }

    /// <summary>Asks the scene server for the selected mission's scene with the current token.</summary>
    public void ChangeScene()
    {
        if (RunTime is { } runTime)
        {
            runTime.ChangeScene(runTime.selectedMission.sceneToLoad);
        }
    }

    /// <summary>Asks the scene server for the last played mission with the current token.</summary>
    public void ReplayLastPlayableMission() => RunTime?.ChangeScene(lastPlayedMission);

    public void GlobalHideAllUIControls() => MessageBus.Send(GlobalHideAllUIControlsMessage);

    public void GlobalRestoreAllUIControls() => MessageBus.Send(GlobalRestoreAllUIControlsMessage);

    public void RefreshMenuUIControl() => MessageBus.Send(RefreshMenuUIControlMessage);

    /// <summary>Plays the sound item of the id in the current language: audioID + "_" + the language code.</summary>
    public void PlayLocalizedAudio(string audioID) => Audio.Play(audioID + "_" + Facade.GetLanguageID());

    /// <summary>Sets the player-name override of the client net state (used when not empty).</summary>
    public void SetPlayerNameOverride(string name) => RunTime?.clientNetState?.SetPlayerNameOverride(name);

    /// <summary>Whether weapons ignore colliders of objects with this name (the product's ignore list).</summary>
    public bool WeaponShouldIgnore(string name) =>
        RunTime?.activeProduct?.gwci?.ignoreNames is { } names && names.Contains(name);

    /// <summary>Debug: steps the shadow quality: disabled → all shadows → hard shadows only → disabled.</summary>
    public void ToggleShadow()
    {
        RenderSettings.Shadows = RenderSettings.Shadows switch
        {
            ShadowQuality.Disable => ShadowQuality.All,
            ShadowQuality.All => ShadowQuality.HardOnly,
            _ => ShadowQuality.Disable,
        };
    }

    /// <summary>
    /// Debug: the slow-motion cycle 0.5 → 0.25 → 0.01 → restored, the physics step following the time scale so
    /// physics keeps its steps per game second.
    /// </summary>
    public void SlowMotoggle()
    {
        switch (slowMoToggle)
        {
            case 0:
                originaltimeScale = Time.TimeScale;
                originalfixedDeltaTime = Time.FixedDeltaTime;
                SetSlowMotion(0.5f);
                slowMoToggle = 1;
                break;
            case 1:
                SetSlowMotion(0.25f);
                slowMoToggle = 2;
                break;
            case 2:
                SetSlowMotion(0.01f);
                slowMoToggle = 3;
                break;
            default:
                Time.TimeScale = originaltimeScale;
                Time.FixedDeltaTime = originalfixedDeltaTime;
                slowMoToggle = 0;
                break;
        }
    }

    private void SetSlowMotion(float scale)
    {
        Time.TimeScale = scale;
        Time.FixedDeltaTime = scale * originalfixedDeltaTime;
    }

    /// <summary>Forgets the spawners of the level before; those of the new level register at their start.</summary>
    private void ClearSpawnerRegistrations() => allSpawnerList.Clear();
}
