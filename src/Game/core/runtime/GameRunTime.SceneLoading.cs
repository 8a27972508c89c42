using Engine.Assets;
using Engine.Messaging;
using Engine.Scenes;
using Engine.Timing;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

public sealed partial class GameRunTime
{
    /// <summary>The message sent when the product's waiting room is activated.</summary>
    public const string ReadyRoomLoadedMessage = "ReadyRoomLoaded";

    /// <summary>The scene-load priority of every scene this object loads.</summary>
    public const int ScenePriority = 100;

    /// <summary>Every scene that <see cref="ActivateNextScene"/> accepted, in order; released handles stay and are skipped.</summary>
    public readonly List<AssetHandle<Scene>> sceneToUnloadList = [];

    /// <summary>The last accepted scene; read through <see cref="LoadedScene"/>.</summary>
    public AssetHandle<Scene>? currentActiveScene;

    private RoutineHandle offlineChangeSceneHandle;
    private RoutineHandle unloadWatcherHandle;

    /// <summary>The last accepted scene load.</summary>
    public AssetHandle<Scene>? LoadedScene => currentActiveScene;

    /// <summary>Whether an offline scene change is running.</summary>
    public bool OfflineChangeSceneRunning => offlineChangeSceneHandle.IsRunning;

    /// <summary>
    /// A routine for the caller to start with the timing facility: loads the scene beside the loaded ones once its
    /// asset themes are ready, waits for its scene resources, then activates it. A main scene becomes the active
    /// scene (and game setting) first. A load that fails ends the routine without activating anything; the failure
    /// is logged and shown to the user.
    /// </summary>
    public IEnumerator<Wait> LoadScene(string sceneName, bool isMainScene)
    {
        if (isMainScene)
        {
            SetActiveScene(sceneName);
        }

        var load = LoadAndActivate(sceneName, LoadSceneMode.Additive);
        while (load.MoveNext())
        {
            yield return load.Current;
        }
    }

    /// <summary>
    /// Replaces every loaded scene by the named one after <paramref name="delay"/> seconds, then calls
    /// <paramref name="finishCB"/> (also when the load failed: the change is over, and <see cref="LoadedScene"/>
    /// tells what was loaded). While one change runs, a further call is ignored and its callback never runs.
    /// </summary>
    public void OfflineChangeScene(string sceneName, float delay, Action? finishCB)
    {
        offlineChangeSceneHandle = Routines.RunSingleton(
            OfflineChangeSceneInternal(sceneName, delay, finishCB), offlineChangeSceneHandle, SingletonMode.Abort, this);
    }

    /// <summary>
    /// Accepts a loaded scene: records it for unloading, lets the object registry handle the add-prop notices it
    /// held back, makes it the engine's active scene and, for the product's waiting room, sends "ReadyRoomLoaded".
    /// A load that did not succeed is neither activated nor recorded.
    /// </summary>
    public void ActivateNextScene(AssetHandle<Scene> handle)
    {
        setByCustomMissionSelector = false;
        if (handle is null || handle.Status != LoadStatus.Succeeded || handle.Result is not { } scene)
        {
            return;
        }

        currentActiveScene = handle;
        sceneToUnloadList.Add(handle);
        Engine.Logging.Log.Warning("OnLevelLoad cb called");
        PropRegistry?.ConsumePendingAddPropNotice();
        if (scene.IsLoaded)
        {
            SceneManager.SetActiveScene(scene);
        }

        if (activeProduct is not null && string.Equals(scene.Name, activeProduct.ReadyRoomSceneName, StringComparison.Ordinal))
        {
            MessageBus.Send(ReadyRoomLoadedMessage);
        }
    }

    /// <summary>
    /// Unloads every accepted scene still valid, then calls <paramref name="cb"/> once those unloads are done (at
    /// once, in the watcher's first step, when there are none). A second request while an earlier watcher runs
    /// starts its unloads at once; its watcher queues behind the earlier one, so each callback runs after its own
    /// unloads.
    /// </summary>
    public void UnloadMissionScene(Action? cb)
    {
        var unloads = new List<AssetHandle<Scene>>();
        foreach (var handle in sceneToUnloadList)
        {
            if (!handle.IsValid)
            {
                continue;
            }

            Engine.Logging.Log.Warning($"Unloading level {handle.Result?.Name ?? handle.Key}");
            unloads.Add(Assets.UnloadSceneAsync(handle, releaseHandle: true));
        }

        unloadWatcherHandle = Routines.RunSingleton(CheckingUnLoadFinish(unloads, cb), unloadWatcherHandle, SingletonMode.Wait, this);
    }

    /// <summary>Asks the scene server for another scene, with the given token or the current one.</summary>
    public void ChangeScene(string sceneName, int? forceSceneToken = null)
    {
        var request = new ChangeSceneReq(sceneName ?? string.Empty, forceSceneToken ?? currentSceneToken);
        SendToScene(request);
    }

    /// <summary>
    /// Sends a scene message, important, through the installed road; answers whether it went on the wire (false
    /// without a road, with a warning, or when the offline server took it).
    /// </summary>
    internal static bool SendToScene(IProtoObject message)
    {
        if (SceneServer is { } server)
        {
            return server.SendToScene(message, important: true);
        }

        Engine.Logging.Log.Warning($"No scene server road is installed; message {message.ProtoIDString} was not sent.");
        return false;
    }

    private static bool ScenesAssetsReady(string sceneName) =>
        !AssetTheme.HasInstance || AssetTheme.Instance is not { } theme || theme.SceneAssetReady(sceneName);

    private IEnumerator<Wait> OfflineChangeSceneInternal(string sceneName, float delay, Action? finishCB)
    {
        yield return Wait.Seconds(delay);
        SetActiveScene(sceneName);
        var load = LoadAndActivate(sceneName, LoadSceneMode.Single);
        while (load.MoveNext())
        {
            yield return load.Current;
        }

        finishCB?.Invoke();
    }

    /// <summary>The steps both loads share: themes, the scene itself, its scene resources, activation.</summary>
    private IEnumerator<Wait> LoadAndActivate(string sceneName, LoadSceneMode mode)
    {
        while (!ScenesAssetsReady(sceneName))
        {
            yield return Wait.NextFrame;
        }

        var handle = Assets.LoadSceneAsync(sceneName, mode, activateOnLoad: true, priority: ScenePriority);
        while (!(handle.Status == LoadStatus.Succeeded && handle.Result is { IsLoaded: true }))
        {
            if (handle.Status == LoadStatus.Failed || (handle.IsDone && handle.Result is null))
            {
                ReportFailedScene(sceneName, handle);
                yield break;
            }

            yield return Wait.NextFrame;
        }

        if (SceneResourceLoader.TryGetInstance(out var resources))
        {
            if (!resources.loadResCalled)
            {
                resources.LoadResources();
            }

            while (!resources.IsReady())
            {
                yield return Wait.NextFrame;
            }
        }

        ActivateNextScene(handle);
    }

    private static void ReportFailedScene(string sceneName, AssetHandle<Scene> handle)
    {
        Engine.Logging.Log.Error($"Scene {Engine.Logging.LogText.Name(sceneName)} failed to load ({handle.Error ?? handle.Status.ToString()}); it is not activated.");
        AssetTheme.ShowLoadFailure();
        if (handle.IsValid)
        {
            handle.Release();
        }
    }

    private static IEnumerator<Wait> CheckingUnLoadFinish(List<AssetHandle<Scene>> unloads, Action? cb)
    {
        foreach (var unload in unloads)
        {
            while (!unload.IsDone)
            {
                yield return Wait.NextFrame;
            }
        }

        cb?.Invoke();
    }
}
