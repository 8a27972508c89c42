using Engine.Assets;
using Engine.Localization;
using Engine.Runtime;
using Engine.Scenes;

namespace Quillfrost.Core;

/// <summary>
/// The start of the game in a loop: the game's content types are registered, the process-wide state is reset,
/// the simulation makes its world (when installed), the first scene ("boot") is loaded, the interface's
/// translations are asked for, then the start-up locator is initialised. The first scene's managers and its boot
/// starter take it from there on the first frame. Main thread, before the first frame.
/// </summary>
public static class GameStartup
{
    /// <summary>The content key of the first scene.</summary>
    public const string BootScene = "boot";

    /// <summary>The content key of the interface's term translations.</summary>
    public const string Terms = "localization";

    /// <summary>Starts the game; answers the loaded boot scene, or none (logged) when it could not be loaded.</summary>
    public static Scene? Start()
    {
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        AppQuittingTracker.InitVariables();
        RandomKeeper.InitVariables();
        TimeTracker.InitVariables();
        Facade.InitVariables();

        // The preferences store tidies its own files as it opens; the match password's key and the configuration
        // file are the options'.
        MatchPasswordCipher.TightenKeyFile(EngineLoop.Current.StorageRoot);
        ConfigFile.TidyAtStart(EngineLoop.Current.StorageRoot);
        Facade.Simulation?.CreateWorld();
        var scene = SceneManager.LoadScene(BootScene);
        if (scene is null)
        {
            Engine.Logging.Log.Error($"The first scene '{BootScene}' could not be loaded from the content folder.");
            return null;
        }

        // The translations arrive at the end of the first frame, long before the menu shows a term.
        Assets.LoadAsync<LocalizationTerms>(Terms).Completed += handle =>
        {
            if (handle.Result is { } terms)
            {
                Localization.Table.AddTerms(terms);
            }
        };
        AppQuittingTracker.Init();
        Facade.Init();
        return scene;
    }
}
