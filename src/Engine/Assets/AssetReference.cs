using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// A content key held in data (a field of a component or settings asset, written in the file as the key text),
/// to be loaded when the game asks. Unlike a settings or template field, which loads with the file, a reference
/// loads nothing by itself. An absent reference in a file reads as an empty one, never as none. Derive from it
/// for references that carry more; content sets the key only. Main thread for everything that asks the loop.
/// </summary>
public class AssetReference
{
    public AssetReference()
    {
    }

    public AssetReference(string? key) => Key = key ?? string.Empty;

    /// <summary>The content key; empty when the reference is unset.</summary>
    public string Key { get; internal set; } = string.Empty;

    /// <summary>The stable 32-bit hash of the key (<see cref="ContentKey.Hash"/>); any thread.</summary>
    public int KeyHash => ContentKey.Hash(Key);

    /// <summary>The asset loaded under the key in this loop (a template or settings asset), or none while it is not loaded.</summary>
    public object? Asset => Assets.GetLoaded(Key);

    /// <summary>Whether the key is set and the content catalogue holds it.</summary>
    public bool RuntimeKeyIsValid() => Assets.IsValidKey(Key);

    /// <summary>Loads the asset; see <see cref="Assets.LoadAsync{T}"/>.</summary>
    public AssetHandle<T> LoadAssetAsync<T>()
        where T : class => Assets.LoadAsync<T>(Key);

    /// <summary>Instantiates the template; see <see cref="Assets.InstantiateAsync(string, Transform?, bool)"/>.</summary>
    public AssetHandle<SceneObject> InstantiateAsync(Transform? parent = null, bool worldPositionStays = false) =>
        Assets.InstantiateAsync(Key, parent, worldPositionStays);

    /// <summary>Instantiates the template at a world pose; see <see cref="Assets.InstantiateAsync(string, Vector3, Quaternion, Transform?)"/>.</summary>
    public AssetHandle<SceneObject> InstantiateAsync(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Assets.InstantiateAsync(Key, position, rotation, parent);

    /// <summary>Loads the scene; see <see cref="Assets.LoadSceneAsync"/>.</summary>
    public AssetHandle<Scene> LoadSceneAsync(LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100) =>
        Assets.LoadSceneAsync(Key, mode, activateOnLoad, priority);

    /// <summary>The key: the reference's text in logs.</summary>
    public override string ToString() => Key;
}
