using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scenes;

namespace Quillfrost.Core;

/// <summary>
/// Instantiates a scene's manager objects into its scene, places instances of other templates under given parents
/// and loads the scene's asset themes; scene loading waits until it is ready. At most one lives in the loaded
/// scenes (<see cref="TryGetInstance"/>). Main thread.
/// </summary>
[ContentType]
public sealed class SceneResourceLoader : Component
{
    /// <summary>Templates to instantiate into this loader's scene.</summary>
    public List<AssetReference> instances = [];

    /// <summary>Templates to instantiate under given parents.</summary>
    public List<OtherSceneResource> otherSceneinstances = [];

    /// <summary>This scene's asset themes.</summary>
    public List<AssetTheme.ThemeByScene> themes = [];

    /// <summary>One handle per instantiation issued, in issue order.</summary>
    [ContentIgnore]
    public List<AssetHandle<SceneObject>> assetLoadingHandles { get; } = [];

    /// <summary>Whether <see cref="LoadResources"/> has run.</summary>
    [ContentIgnore]
    public bool loadResCalled { get; private set; }

    /// <summary>The active loader of the loaded scenes, if one exists.</summary>
    public static bool TryGetInstance([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SceneResourceLoader? loader)
    {
        loader = SceneObject.FindObjectOfType<SceneResourceLoader>();
        return loader is { IsDestroyed: false };
    }

    /// <summary>Starts every instantiation and the scene's themes; once per loader.</summary>
    public void LoadResources()
    {
        loadResCalled = true;
        foreach (var asset in instances)
        {
            if (asset is null)
            {
                continue;
            }

            var handle = asset.InstantiateAsync();
            handle.Completed += PlaceManager;
            assetLoadingHandles.Add(handle);
        }

        foreach (var resource in otherSceneinstances)
        {
            foreach (var parent in resource?.parents ?? [])
            {
                if (parent is null)
                {
                    continue;
                }

                var owner = resource!;
                var handle = owner.asset.InstantiateAsync();
                handle.Completed += h => AsyncResourceLoader.Place(h, parent, owner, owner.spawnUsePosition ? RandomRotation() : Quaternion.Identity);
                assetLoadingHandles.Add(handle);
            }
        }

        if (themes.Count > 0 && AssetTheme.Instance is { } theme)
        {
            theme.LoadSceneAsset(themes, Transform);
        }
    }

    /// <summary>Every instantiation issued, the themes ready and the progress full.</summary>
    public bool IsReady() =>
        assetLoadingHandles.Count == ExpectedHandles()
        && (!AssetTheme.HasInstance || AssetTheme.Instance is not { } theme || theme.SceneAssetReady(themes))
        && LoadProgress() >= 1f;

    /// <summary>The lesser of the themes' progress and the instantiations' mean completion.</summary>
    public float LoadProgress()
    {
        var themeProgress = AssetTheme.HasInstance && AssetTheme.Instance is { } theme ? theme.SceneAssetLoadProgress(themes) : 1f;
        return Math.Min(themeProgress, AsyncResourceLoader.MeanProgress(assetLoadingHandles));
    }

    /// <summary>
    /// A uniformly random rotation from three states of the global generator (their upper 23 bits as fractions in
    /// [0, 1)), with a non-negative w.
    /// </summary>
    internal static Quaternion RandomRotation()
    {
        var random = RandomKeeper.globalRandom;
        var u1 = random.NextFloat();
        var u2 = random.NextFloat();
        var u3 = random.NextFloat();
        var a = MathF.Sqrt(1f - u3);
        var b = MathF.Sqrt(u3);
        var q = new Quaternion(a * MathF.Sin(2f * MathF.PI * u1), a * MathF.Cos(2f * MathF.PI * u1), b * MathF.Sin(2f * MathF.PI * u2), b * MathF.Cos(2f * MathF.PI * u2));
        return q.W < 0f ? Quaternion.Negate(q) : q;
    }

    private int ExpectedHandles()
    {
        var count = 0;
        foreach (var asset in instances)
        {
            if (asset is not null)
            {
                count++;
            }
        }

        foreach (var resource in otherSceneinstances)
        {
            foreach (var parent in resource?.parents ?? [])
            {
                if (parent is not null)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private void PlaceManager(AssetHandle<SceneObject> handle)
    {
        if (handle.Result is not { } instance)
        {
            Facade.LogWarning(0, "scene managers result is null " + handle.DebugName);
            return;
        }

        if (instance.GetComponent<PersistAcrossScenes>() is null && !IsDestroyed && SceneObject.Scene.IsLoaded)
        {
            SceneManager.MoveObjectToScene(instance, SceneObject.Scene);
        }
    }
}
