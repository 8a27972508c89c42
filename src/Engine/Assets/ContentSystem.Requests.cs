/*
 * Turns each content request (an asset load, an instance, a scene load or unload) into a handle
 * that the caller gets back at once. A request that fails its checks returns a handle already
 * failed, so callers look at the handle and need not catch an exception for a bad key. Otherwise
 * Start ties the handle to a cached asset or a read job and adds it to the waiting list, to
 * complete in the end-of-frame step. Releasing a handle comes back through OnReleased, which
 * undoes what the request still owns.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets;

internal sealed partial class ContentSystem
{
    /// <summary>
    /// Handles not yet completed, in the order they were started. Requests refused at once never
    /// enter it; Hold searches it to catch loads already under way.
    /// </summary>
    private readonly List<AssetHandle> waiting = [];

    public AssetHandle<T> Load<T>(string key)
        where T : class
    {
        var request = new ContentRequest(RequestKind.Load, typeof(T), nextSequence++);
        var handle = new AssetHandle<T>(this, key ?? string.Empty, $"Load '{key}'", request);
        if (CheckAssetKey(handle, typeof(T)) is { } entry)
        {
            Start(handle, entry, priority: 0);
        }

        return handle;
    }

    public AssetHandle<SceneObject> Instantiate(string key, Transform? parent, bool worldPositionStays, (Vector3, Quaternion)? pose)
    {
        var request = new ContentRequest(RequestKind.Instantiate, typeof(Template), nextSequence++)
        {
            Parent = parent,
            HasParent = parent is not null,
            WorldPositionStays = worldPositionStays,
            Pose = pose,
        };
        var handle = new AssetHandle<SceneObject>(this, key ?? string.Empty, $"Instantiate '{key}'", request);
        if (CheckAssetKey(handle, typeof(Template)) is { } entry)
        {
            Start(handle, entry, priority: 0);
        }

        return handle;
    }

    public AssetHandle<Scene> LoadScene(string key, LoadSceneMode mode, bool activateOnLoad, int priority)
    {
        var request = new ContentRequest(RequestKind.LoadScene, typeof(Scene), nextSequence++)
        {
            Mode = mode,
            ActivateOnLoad = activateOnLoad,
        };
        var handle = new AssetHandle<Scene>(this, key ?? string.Empty, $"Load scene '{key}'", request);
        if (!Catalog.TryGet(key, out var entry))
        {
            FailNow(handle, $"no content has the key '{key}'");
        }
        else if (entry.Kind != ContentKind.Scene)
        {
            FailNow(handle, $"'{key}' is a {Describe(entry.Kind)}, not a scene");
        }
        else
        {
            // Asset requests read at priority 0 and higher goes first, so a newly queued scene
            // read at 1 passes queued asset reads.
            Start(handle, entry, priority);
        }

        return handle;
    }

    public AssetHandle<Scene> UnloadScene(AssetHandle<Scene> sceneHandle, bool releaseHandle)
    {
        ArgumentNullException.ThrowIfNull(sceneHandle);
        // Validity is tested before the result is read; a null scene then covers both a released
        // handle and a load without a result, which the failure message tells apart.
        var scene = sceneHandle.IsValid ? sceneHandle.Result : null;
        var request = new ContentRequest(RequestKind.UnloadScene, typeof(Scene), nextSequence++)
        {
            Scene = scene,
            SceneHandle = sceneHandle,
            ReleaseSceneHandle = releaseHandle,
        };
        var handle = new AssetHandle<Scene>(this, sceneHandle.Key, $"Unload scene '{sceneHandle.Key}'", request);
        if (scene is null)
        {
            FailNow(handle, sceneHandle.IsValid ? "the scene load has not succeeded" : "the scene handle has been released");
            return handle;
        }

        // A scene still in the Loading state was never activated, so it is discarded rather than
        // unloaded.
        if (scene.State == SceneState.Loading)
        {
            DiscardScene(scene);
        }
        else
        {
            // Its objects stop now and are destroyed at the end of the frame, before the handle completes.
            loop.Scenes.Unload(scene);
        }

        waiting.Add(handle);
        return handle;
    }

    public bool ActivateScene(AssetHandle<Scene> sceneHandle)
    {
        // Only a scene loaded but not yet activated matches; a null result or any other state is
        // logged and answers false.
        if (sceneHandle.Result is not { State: SceneState.Loading } scene)
        {
            Log.Error($"{sceneHandle.DebugName} has no loaded scene waiting for activation.");
            return false;
        }

        // The mode comes from the request that loaded the scene, since activation may happen long
        // after that call.
        loop.Scenes.CompleteLoad(scene, sceneHandle.Request.Mode);
        return true;
    }

    /// <summary>
    /// Destroys an instance already built and discards a scene never activated. An activated scene
    /// matches neither case and outlives its handle.
    /// </summary>
    public void OnReleased(AssetHandle handle)
    {
        var request = handle.Request;
        DropRequest(request);
        switch (request.Kind)
        {
            case RequestKind.Instantiate when handle.RawResult is SceneObject instance:
                EngineObject.Destroy(instance);
                break;
            case RequestKind.LoadScene when handle.RawResult is Scene { State: SceneState.Loading } scene:
                DiscardScene(scene);
                break;
        }
    }

    internal void QueueCallbacks(AssetHandle handle)
    {
        // Keeps a handle from being listed twice, however often it is queued before the list is
        // emptied.
        if (!callbacksDue.Contains(handle))
        {
            callbacksDue.Add(handle);
        }
    }

    private static string Describe(ContentKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>Refuses at once a key the catalogue lacks or content of a kind that cannot give the result type.</summary>
    private ContentEntry? CheckAssetKey(AssetHandle handle, Type resultType)
    {
        var key = handle.Key;
        if (!Catalog.TryGet(key, out var entry))
        {
            FailNow(handle, $"no content has the key '{key}'");
            return null;
        }

        // Judges by the catalogue kind alone: object accepts templates and settings, and any
        // interface passes for settings because the concrete settings type is not looked at here.
        var fits = entry.Kind switch
        {
            ContentKind.Template => resultType.IsAssignableFrom(typeof(Template)),
            ContentKind.Settings => resultType == typeof(object) || typeof(SettingsAsset).IsAssignableFrom(resultType) || resultType.IsInterface,
            _ => false,
        };
        if (!fits)
        {
            var hint = entry.Kind == ContentKind.Scene ? "; load scenes with LoadSceneAsync" : string.Empty;
            FailNow(handle, $"'{key}' is a {Describe(entry.Kind)} and cannot load as a {resultType.Name}{hint}");
            return null;
        }

        return entry;
    }

    private void Start(AssetHandle handle, ContentEntry entry, int priority)
    {
        var request = handle.Request;
        // The newest hold on the key wins. Hold skips requests that already have one, so a handle
        // is counted once.
        if (ActiveHold(handle.Key) is { } hold)
        {
            request.Hold = hold;
            hold.CaughtCount++;
        }

        // Scenes always go through a job, as the cache holds only templates and settings. Taking
        // the reference now keeps a cached asset from being dropped if its other holders let go
        // before this handle completes.
        if (request.Kind != RequestKind.LoadScene && cache.TryGetValue(handle.Key, out var cached))
        {
            // Loaded already: the handle holds it now and completes at the end of the frame.
            Acquire(cached);
            request.Asset = cached;
        }
        else
        {
            request.Job = RequestJob(entry, priority);
        }

        waiting.Add(handle);
    }

    /// <summary>A failure known when the operation starts; the handle is done at once, its callbacks wait for the end of the frame.</summary>
    private static void FailNow(AssetHandle handle, string reason) => handle.Fail(reason);

    /// <summary>
    /// Also releases the assets held for the scene. OnSceneUnloaded removes the scene's list as it
    /// goes, so a second call for the same scene lowers no count twice.
    /// </summary>
    private void DiscardScene(Scene scene)
    {
        loop.Scenes.Discard(scene);
        OnSceneUnloaded(scene);
    }
}
