using Engine.Audio;
using Engine.Localization;
using Engine.Messaging;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

public sealed partial class GameManager
{
    /// <summary>The language a scene section selects for an operator-driven menu when its language is 2.</summary>
    public const string ChineseSimplified = "Chinese (Simplified)";

    /// <summary>
    /// A scene section from the scene server (through the registry): takes its settings, and, unless scene sections
    /// are not followed, makes its scene the pending change and starts loading that scene's asset themes.
    /// </summary>
    public void OnSceneNotice(SceneSection ss)
    {
        ArgumentNullException.ThrowIfNull(ss);
        if (startOptions.AutoLoadLevel)
        {
            ClearSpawnerRegistrations();
            return;
        }

        var runTime = RunTime;
        runTime?.sceneSettings.Copy(ss.sceneSettings);
        if (runTime?.gameModeSetting?.MenuMode() == MenuMode.AdminControlledMenu)
        {
            var language = ss.sceneSettings.language == 2 ? ChineseSimplified : "english";
            Localization.SetCurrentLanguage(language, addWhenMissing: false);
        }

        if (ss.sceneToken == 1)
        {
            OnJoinedWaitingRoom();
        }
        else if (ss.sceneToken == 2)
        {
            MessageBus.Send(OnGameStartedMessage);
        }

        Engine.Logging.Log.Warning("receive scene change token at " + ss.sceneToken);
        _pendingScenetoken = ss.sceneToken;
        _pendingSceneChangeName = ss.sceneAssetName ?? string.Empty;
        if (AssetTheme.HasInstance && AssetTheme.Instance is { } theme)
        {
            theme.LoadSceneAsset(_pendingSceneChangeName);
        }
    }

    /// <summary>
    /// A client custom notice: a difficulty change (its first meta byte) or a sound to play (a wire text at the
    /// start of meta). A notice too short for its command is logged and skipped.
    /// </summary>
    public void OnClientCustomNotice(ClientCustomNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        switch ((CLIENT_CUSTOM_COMMAND)notice.customID)
        {
            case CLIENT_CUSTOM_COMMAND.CCC_ChangeDifficulty:
                if (notice.meta.Count < 1)
                {
                    Engine.Logging.Log.Warning("A difficulty notice without its difficulty byte is skipped.");
                    return;
                }

                var difficulty = notice.meta.GetOrDefault(0);
                if (RunTime is { } runTime)
                {
                    runTime.sceneSettings.difficulty = difficulty;
                }

                onDifficultyChangeRPC?.Invoke(difficulty);
                break;
            case CLIENT_CUSTOM_COMMAND.PlayAudio:
                var reader = notice.meta.CreateReader();
                if (!reader.TryReadString(out var soundId))
                {
                    Engine.Logging.Log.Warning("A sound notice whose sound id cannot be read is skipped: " + reader.Error);
                    return;
                }

                Audio.Play(soundId);
                break;
        }
    }

    /// <summary>"LevelLoad_Done_FadeOut": the screen is dark; the props that do not persist are cleaned and the clean-up may go on.</summary>
    private void OnLevelLoadDoneFadeOut(Message message)
    {
        GameRunTime.Registry?.CleanProps();
        cleanUpWaitingForFadeOut = false;
        GarbageCollection.SetAutomatic(true);
        GarbageCollection.Collect();
    }

    /// <summary>"LevelLoad_Done_Loading": the level is complete; its pre-placed props may be registered.</summary>
    private void OnLevelLoadDoneLoading(Message message) => Fire(Trigger.RegisterProp);
}
