using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>
/// Fills a scene from a key, for <see cref="SceneManager.LoadScene"/>. Loaders are asked in the order they were
/// added; the first that answers true has filled the scene. Called on the main thread while the scene is still
/// loading, so the objects it creates in the scene (pass the scene to <see cref="SceneObject(string, Scene?)"/>)
/// wake only when the load completes.
/// </summary>
public interface ISceneLoader
{
    bool TryLoad(string key, Scene scene);
}
