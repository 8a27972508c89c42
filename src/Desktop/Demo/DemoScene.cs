using Engine;

namespace Quillfrost.Desktop.Demo;

/// <summary>
/// The scene the program shows until the game's own scenes take over: "demo" from <c>assets/</c>, with the
/// demo's two behaviours added in code (they are the program's, not content types of the game).
/// </summary>
public static class DemoScene
{
    /// <summary>The content key of the scene.</summary>
    public const string Key = "demo";

    /// <summary>Loads the scene as the only one and adds the behaviours; none when it cannot load. Main thread.</summary>
    public static Scene? Load()
    {
        var scene = SceneManager.LoadScene(Key);
        if (scene is null)
        {
            Log.Error($"The first scene '{Key}' could not be loaded from the content folder.");
            return null;
        }

        foreach (var root in scene.RootObjects)
        {
            root.Transform.Find("Cube")?.SceneObject.AddComponent<Spinner>();
            if (root.GetComponent<OverlayProgressBar>() is { } bar)
            {
                root.AddComponent<DemoHud>().Bar = bar;
            }
        }

        return scene;
    }
}
