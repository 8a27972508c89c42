using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>
/// Lets <see cref="SceneManager.LoadScene"/> load the scene files of the content catalogue at once, on the main
/// thread; keyed asynchronous loads go through <see cref="Assets.Assets.LoadSceneAsync"/>. Every loop has one, asked
/// before the loaders the game adds.
/// </summary>
internal sealed class ContentSceneLoader : ISceneLoader
{
    private readonly EngineLoop loop;

    public ContentSceneLoader(EngineLoop loop) => this.loop = loop;

    public bool TryLoad(string key, Scene scene) => loop.Content.TryFillScene(key, scene);
}
