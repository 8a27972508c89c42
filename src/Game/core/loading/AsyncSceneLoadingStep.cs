using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Scenes;
using Engine.Timing;

namespace Quillfrost.Core;

/// <summary>
/// A load step that loads one scene by key as the only scene, showing the load's progress on a progress bar. A
/// load that fails ends the step too: it counts as done, the failure is logged and the user is told.
/// </summary>
[ContentType]
public sealed class AsyncSceneLoadingStep : SceneLoadObject
{
    public OverlayProgressBar? Progressor;

    /// <summary>The key of the scene to load; only ever looked up in the content catalogue.</summary>
    public string levelName = string.Empty;

    private RoutineHandle loadHandle;

    /// <summary>Set when the scene has loaded, or its load has failed.</summary>
    [ContentIgnore]
    public bool done { get; private set; }

    /// <summary>Set when the scene's load failed.</summary>
    [ContentIgnore]
    public bool failed { get; private set; }

    public override bool IsDone() => done;

    /// <summary>Starts the load; a second call while it runs does nothing.</summary>
    public override void Load() => loadHandle = Routines.RunSingleton(LoadLevel(), loadHandle, SingletonMode.Abort, this);

    private IEnumerator<Wait> LoadLevel()
    {
        var handle = Assets.LoadSceneAsync(levelName, LoadSceneMode.Single, activateOnLoad: true, priority: GameRunTime.ScenePriority);
        while (true)
        {
            if (handle.Status == LoadStatus.Succeeded && handle.Result is { IsLoaded: true } scene)
            {
                done = true;
                SceneManager.SetActiveScene(scene);
                yield break;
            }

            if (handle.Status == LoadStatus.Failed || (handle.IsDone && handle.Result is null))
            {
                Engine.Logging.Log.Error($"The scene {levelName} failed to load ({handle.Error ?? handle.Status.ToString()}).");
                AssetTheme.ShowLoadFailure();
                failed = true;
                done = true;
                yield break;
            }

            if (Progressor is { IsDestroyed: false } bar)
            {
                bar.Value = handle.PercentComplete;
            }

            yield return Wait.NextFrame;
        }
    }
}
