using Engine;

namespace Quillfrost.Core;

/// <summary>
/// The start of the game in a loop: the game's content types are registered, the process-wide state is reset,
/// the simulation makes its world (when installed), the first scene ("boot") is loaded, then the start-up locator
/// is initialised. The first scene's managers and its boot starter take it from there on the first frame. Main
/// thread, before the first frame.
/// </summary>
public static class GameStartup
{
    /// <summary>The content key of the first scene.</summary>
    public const string BootScene = "boot";

    /// <summary>Starts the game; answers the loaded boot scene, or none (logged) when it could not be loaded.</summary>
    public static Scene? Start()
    {
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        AppQuittingTracker.InitVariables();
        RandomKeeper.InitVariables();
        TimeTracker.InitVariables();
        Facade.InitVariables();
        Facade.Simulation?.CreateWorld();
        var scene = SceneManager.LoadScene(BootScene);
        if (scene is null)
        {
            Engine.Log.Error($"The first scene '{BootScene}' could not be loaded from the content folder.");
            return null;
        }

        AppQuittingTracker.Init();
        Facade.Init();
        return scene;
    }
}
