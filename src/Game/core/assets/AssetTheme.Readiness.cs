using Engine.Assets;
using Engine.Timing;

namespace Quillfrost.Core;

public sealed partial class AssetTheme
{
    /// <summary>The share of a not-ready theme's progress, and the floor of a ready one.</summary>
    private const float LoadingShare = 0.8f;

    public bool PreCoreAssetReady => IsReady(preCoreTheme);

    public bool CoreAssetReady => IsReady(coreTheme);

    public float PreCoreLoadProgress() => AssetLoadingProgress(preCoreTheme);

    public float RequiredCoreLoadProgress() => AssetLoadingProgress(coreTheme);

    /// <summary>Whether a game's theme is ready; true when the game has none.</summary>
    public bool InGameAssetReady(string gameName) =>
        gameName is null || !assetByGame.TryGetValue(gameName, out var theme) || IsReady(theme);

    /// <summary>A game's theme progress; 1 when the game has none.</summary>
    public float GameLoadProgress(string gameName) =>
        gameName is null || !assetByGame.TryGetValue(gameName, out var theme) ? 1f : AssetLoadingProgress(theme);

    /// <summary>Whether the scene's themes are ready and no scene-theme routine runs; a scene without themes is ready.</summary>
    public bool SceneAssetReady(string sceneName) =>
        string.IsNullOrEmpty(sceneName) || !assetByScene.TryGetValue(sceneName, out var themes) || SceneAssetReady(themes);

    /// <summary>Whether every theme of the list is ready and no scene-theme routine runs.</summary>
    public bool SceneAssetReady(List<ThemeByScene>? themes)
    {
        if (themes is null || themes.Count == 0)
        {
            return true;
        }

        foreach (var theme in themes)
        {
            if (theme is not null && !IsReady(theme))
            {
                return false;
            }
        }

        return !loadSceneAssetHandle.IsRunning;
    }

    /// <summary>The scene's theme progress; 1 for a scene without themes.</summary>
    public float SceneAssetLoadProgress(string sceneName) =>
        string.IsNullOrEmpty(sceneName) || !assetByScene.TryGetValue(sceneName, out var themes) ? 1f : SceneAssetLoadProgress(themes);

    /// <summary>The sum of the ready themes' progress over the number of themes; 1 for an empty list.</summary>
    public float SceneAssetLoadProgress(List<ThemeByScene>? themes)
    {
        if (themes is null || themes.Count == 0)
        {
            return 1f;
        }

        var sum = 0f;
        foreach (var theme in themes)
        {
            if (theme is null)
            {
                sum += 1f;
            }
            else if (IsReady(theme))
            {
                sum += AssetLoadingProgress(theme);
            }
        }

        return Math.Min(1f, sum / themes.Count);
    }

    /// <summary>Whether the game's theme (when a setting is given) and the scene's themes are ready.</summary>
    public bool AllAssetReady(GameSetting? gameSetting, string sceneName) =>
        (gameSetting is null || InGameAssetReady(gameSetting.gameName)) && SceneAssetReady(sceneName);

    /// <summary>The mean of the scene's and the game's progress.</summary>
    public float AllAssetLoadProgress(string gameName, string sceneName) =>
        (SceneAssetLoadProgress(sceneName) + GameLoadProgress(gameName)) * 0.5f;

    /// <summary>The same test as <see cref="IsReady"/>.</summary>
    public bool IsAssetReady(ThemeByScene? theme) => IsReady(theme);

    /// <summary>
    /// Whether a theme is ready: its assets, warm loads and shader collections loaded, no table of its templates
    /// still loading, every manager instance present, every handle done, and its test delay passed.
    /// </summary>
    public bool IsReady(ThemeByScene? theme)
    {
        if (theme?.assetToLoad is not { } set)
        {
            return true;
        }

        for (var i = 0; i < set.assets.Count; i++)
        {
            var asset = set.assets[i]?.Asset;
            if (asset is null)
            {
                return false;
            }

            if (asset is Template template && LoadedTemplateObjects.TableOn(template) is { } table && table.IsLoading())
            {
                return false;
            }
        }

        if (!AllLoaded(set.preloadLocation) || !AllLoaded(set.shaderCollection))
        {
            return false;
        }

        if (set.managers_2 is { } managers)
        {
            foreach (var manager in managers.managers)
            {
                if (manager is null)
                {
                    continue;
                }

                if (!localLoadingContext.loadedManagerLookup.TryGetValue(manager.KeyHash, out var state) || !state.InstanceExists)
                {
                    return false;
                }
            }
        }

        if (!AllDone(theme.assetLoadingHandles) || !AllDone(theme.preLoadHandles))
        {
            return false;
        }

        if (theme.debugDelaySecond > theme.debugDelayCounter)
        {
            theme.debugDelayCounter += Time.DeltaTime;
            return false;
        }

        return true;
    }

    /// <summary>Mean completion over the theme's valid handles, at most 1; 1 when there is none.</summary>
    public float LoadProgress(ThemeByScene? theme)
    {
        if (theme is null)
        {
            return 1f;
        }

        var sum = 0f;
        var count = 0;
        Accumulate(theme.assetLoadingHandles, ref sum, ref count);
        Accumulate(theme.preLoadHandles, ref sum, ref count);
        return count == 0 ? 1f : Math.Min(1f, sum / count);
    }

    /// <summary>
    /// A theme's progress: 0.8 × its handle progress while not ready; once ready, 0.8 plus the rest times the mean
    /// progress of its templates' asset tables (a template without a table counts as complete); 1 without asset
    /// set or assets.
    /// </summary>
    public float AssetLoadingProgress(ThemeByScene? theme)
    {
        if (!IsReady(theme))
        {
            return LoadingShare * LoadProgress(theme);
        }

        if (theme?.assetToLoad is not { } set || set.assets.Count == 0)
        {
            return 1f;
        }

        var sum = 0f;
        foreach (var reference in set.assets)
        {
            sum += reference?.Asset is Template template && LoadedTemplateObjects.TableIn(template) is { } table
                ? table.LoadProgress()
                : 1f;
        }

        return Math.Min(1f, LoadingShare + ((1f - LoadingShare) * (sum / set.assets.Count)));
    }

    private static bool AllLoaded(List<AssetReference> references)
    {
        foreach (var reference in references)
        {
            if (reference is not null && reference.Asset is null)
            {
                return false;
            }
        }

        return true;
    }

    private static bool AllDone(List<AssetHandle> handles)
    {
        foreach (var handle in handles)
        {
            if (!handle.IsDone)
            {
                return false;
            }
        }

        return true;
    }

    private static void Accumulate(List<AssetHandle> handles, ref float sum, ref int count)
    {
        foreach (var handle in handles)
        {
            if (handle.IsValid)
            {
                sum += handle.PercentComplete;
                count++;
            }
        }
    }
}
