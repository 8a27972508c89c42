using Engine.Assets;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Timing;

namespace Quillfrost.Core;

/// <summary>
/// The first scene's way to the product's menu once the boot is done (the boot machine's done event calls
/// <see cref="LoadModeMenuScene"/>): the game mode's menu scene is loaded as the main scene unless the login has
/// already loaded it, then the first scene is unloaded (its managers persist). Main thread.
/// </summary>
[ContentType]
public sealed class BootMenuLoader : Component
{
    private RoutineHandle loading;

    /// <summary>Starts the way to the menu; a second call while it runs does nothing.</summary>
    public void LoadModeMenuScene()
    {
        if (GameRunTime.Instance is not { ActiveProduct: { } product } runTime)
        {
            Engine.Logging.Log.Error("BootMenuLoader: the run time has no product; the menu cannot be loaded.");
            return;
        }

        var bootScene = SceneObject.Scene;
        loading = Routines.RunSingleton(ToMenu(runTime, product.GetModeMenuSceneName(), bootScene), loading, SingletonMode.Abort);
    }

    private static IEnumerator<Wait> ToMenu(GameRunTime runTime, string menu, Scene? bootScene)
    {
        if (!string.Equals(runTime.activeSceneName, menu, StringComparison.Ordinal))
        {
            var load = runTime.LoadScene(menu, true);
            while (load.MoveNext())
            {
                yield return load.Current;
            }
        }

        if (bootScene is { IsLoaded: true } && SceneManager.ActiveScene != bootScene)
        {
            SceneManager.UnloadScene(bootScene);
        }
    }
}
