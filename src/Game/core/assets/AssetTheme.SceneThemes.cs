using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Core;

public sealed partial class AssetTheme
{
    /// <summary>Loads the themes of every scene named in <see cref="preLoadForScene"/>, in order.</summary>
    public void PreLoadForScene()
    {
        foreach (var sceneName in preLoadForScene)
        {
            LoadSceneAsset(sceneName);
        }
    }

    /// <summary>
    /// Starts the scene-theme routine for the scene's themes, placing their managers under this object; nothing for
    /// an empty name or a scene without themes. A routine asked for while another runs starts after it.
    /// </summary>
    public void LoadSceneAsset(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName) || !assetByScene.TryGetValue(sceneName, out var themes))
        {
            return;
        }

        LoadSceneAsset(themes, Transform);
    }

    /// <summary>Starts the scene-theme routine for a theme list, placing managers under the root.</summary>
    public void LoadSceneAsset(List<ThemeByScene>? themes, Transform? root)
    {
        if (themes is null)
        {
            return;
        }

        loadSceneAssetHandle = Routines.RunSingleton(CheckingLoadingComplete(themes, root), loadSceneAssetHandle, SingletonMode.Wait, this);
    }

    /// <summary>Loads the themes strictly one after another, in configuration order.</summary>
    private IEnumerator<Wait> CheckingLoadingComplete(List<ThemeByScene> themes, Transform? root)
    {
        for (var index = 0; index < themes.Count; index++)
        {
            Engine.Logging.Log.Warning($"CheckingLoadingComplete try load {index}");
            var theme = themes[index];
            if (theme is null)
            {
                Engine.Logging.Log.Warning($"CheckingLoadingComplete try load {index} but null");
                continue;
            }

            Engine.Logging.Log.Warning($"start loading loadedIndex {index} name {theme.sceneName}");
            LoadThemeInScene(theme, root);
            while (!IsAssetReady(theme))
            {
                yield return Wait.Seconds(1f);
            }

            Engine.Logging.Log.Warning($"CheckingLoadingComplete loadedIndex {index} name {theme.sceneName}");
        }
    }
}
