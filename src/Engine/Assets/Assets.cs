using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Keyed asynchronous content loading for the current engine loop: load templates and settings assets by key,
/// instantiate templates, load and unload scenes. Every operation returns a handle at once; file reading and
/// parsing run on loader threads, and the handle completes on the main thread in the end-of-frame step (objects
/// are made and scenes filled there, then the scene events are raised, then completion callbacks run). Ready
/// handles complete in the order they were started. A key the catalogue lacks fails the handle at once with an
/// error logged; keys are only looked up in the catalogue, never used as paths. Every member is main-thread only,
/// in any lifecycle step.
/// </summary>
public static class Assets
{
    /// <summary>The content keys: by default the program's "assets" folder, scanned on first use.</summary>
    public static ContentCatalog Catalog => Content.Catalog;

    /// <summary>The type names content files may use; the game registers its own types here at start-up.</summary>
    public static ContentTypes Types => Content.Types;

    /// <summary>
    /// Whether files are read on loader threads (the default). Off, the main thread reads them in the
    /// end-of-frame step, so every load of content not held completes in the frame it was started: tests that
    /// script load order turn it off.
    /// </summary>
    public static bool BackgroundReads
    {
        get => Content.BackgroundReads;
        set => Content.BackgroundReads = value;
    }

    private static ContentSystem Content => EngineLoop.Current.Content;

    /// <summary>
    /// Uses another catalogue from now on (tests, tools). Refused with an error while content is loading. Loaded
    /// assets stay with their holders; new loads read the new catalogue.
    /// </summary>
    public static void UseCatalog(ContentCatalog catalog) => Content.UseCatalog(catalog);

    /// <summary>Whether the key is set and the catalogue holds it.</summary>
    public static bool IsValidKey(string? key) => Content.IsValidKey(key);

    /// <summary>The template or settings asset loaded under the key, or none while it is not loaded.</summary>
    public static object? GetLoaded(string? key) => Content.GetLoaded(key);

    /// <summary>
    /// Loads a template (T is <see cref="Template"/>), a settings asset (T is its type or a base of it) or either
    /// one untyped (T is object). One instance per key is shared while any handle or other content holds it; the
    /// settings and templates its fields name load with it. Released handles let it go.
    /// </summary>
    public static AssetHandle<T> LoadAsync<T>(string key)
        where T : class => Content.Load<T>(key);

    /// <summary>Loads a template or settings asset untyped.</summary>
    public static AssetHandle<object> LoadAsync(string key) => Content.Load<object>(key);

    /// <summary>
    /// Loads a template and makes a copy in the end-of-frame step: under the parent keeping its pose relative to
    /// it (or, with <paramref name="worldPositionStays"/>, its pose in the world), or as a root of the active
    /// scene. The handle holds the template; releasing it destroys the copy. A parent destroyed before then fails
    /// the handle.
    /// </summary>
    public static AssetHandle<SceneObject> InstantiateAsync(string key, Transform? parent = null, bool worldPositionStays = false) =>
        Content.Instantiate(key, parent, worldPositionStays, pose: null);

    /// <summary>Like <see cref="InstantiateAsync(string, Transform?, bool)"/>, placing the copy at a world position and rotation.</summary>
    public static AssetHandle<SceneObject> InstantiateAsync(string key, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Content.Instantiate(key, parent, worldPositionStays: true, pose: (position, rotation));

    /// <summary>
    /// Loads a scene by key, replacing the loaded scenes (persistent objects stay) or beside them. Reads of higher
    /// priority go first. Activated on load, its objects wake in the end-of-frame step that completes it and the
    /// scene-loaded event follows in the same step; otherwise it completes loaded but asleep, until
    /// <see cref="ActivateScene"/>.
    /// </summary>
    public static AssetHandle<Scene> LoadSceneAsync(string key, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100) =>
        Content.LoadScene(key, mode, activateOnLoad, priority);

    /// <summary>Activates a scene loaded with activation held back; answers false, with an error logged, when there is none to activate.</summary>
    public static bool ActivateScene(AssetHandle<Scene> sceneHandle) => Content.ActivateScene(sceneHandle);

    /// <summary>
    /// Unloads the scene of a scene load: its objects stop at once and are destroyed at the end of the frame, and
    /// the returned handle completes in that step; the scene handle is then released unless asked otherwise. A
    /// scene already unloaded (replaced by a single load) completes the same way.
    /// </summary>
    public static AssetHandle<Scene> UnloadSceneAsync(AssetHandle<Scene> sceneHandle, bool releaseHandle = true) =>
        Content.UnloadScene(sceneHandle, releaseHandle);

    /// <summary>Gives back what a handle holds; see <see cref="AssetHandle.Release"/>.</summary>
    public static void Release(AssetHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Release();
    }

    /// <summary>A test hook: holds loads of the key open until the test releases or fails them (<see cref="ContentHold"/>).</summary>
    public static ContentHold Hold(string key) => Content.Hold(key);
}
