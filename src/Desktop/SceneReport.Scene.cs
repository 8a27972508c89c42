using System.Globalization;
using Engine.Logging;
using Engine.Scenes;
using Engine.Timing;

namespace Quillfrost.Desktop;

/// <summary>
/// The scene report's scene lines, written as they happen: <c>Scene report F scene loaded NAME single|additive</c>
/// for each scene loaded and <c>Scene report F scene active NAME</c> (or "none") when the active scene changes, so
/// that a test follows the boot, the menu and the mission's load in its order.
/// </summary>
internal sealed partial class SceneReport
{
    private Action<Scene, LoadSceneMode>? sceneLoaded;
    private Action<Scene?, Scene?>? activeSceneChanged;

    private void StartScenes()
    {
        sceneLoaded = OnSceneLoaded;
        activeSceneChanged = OnActiveSceneChanged;
        SceneManager.SceneLoaded += sceneLoaded;
        SceneManager.ActiveSceneChanged += activeSceneChanged;
    }

    private void StopScenes()
    {
        SceneManager.SceneLoaded -= sceneLoaded;
        SceneManager.ActiveSceneChanged -= activeSceneChanged;
        sceneLoaded = null;
        activeSceneChanged = null;
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Time.FrameCount} scene loaded {scene.Name} {(mode == LoadSceneMode.Additive ? "additive" : "single")}"));

    private static void OnActiveSceneChanged(Scene? previous, Scene? next) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Time.FrameCount} scene active {next?.Name ?? "none"}"));
}
