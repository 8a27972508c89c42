using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// A content handle whose result has a type: a <see cref="Template"/> or settings asset for loads, the new
/// <see cref="SceneObject"/> for instantiations, the <see cref="Scene"/> for scene loads and unloads. Callbacks
/// added here and through the untyped <see cref="AssetHandle.Completed"/> share one list and run in the order
/// added. Main thread.
/// </summary>
public sealed class AssetHandle<T> : AssetHandle
    where T : class
{
    internal AssetHandle(ContentSystem system, string key, string debugName, ContentRequest request)
        : base(system, key, debugName, request)
    {
    }

    /// <summary>The result once the operation succeeded, while the handle is valid; otherwise none.</summary>
    public new T? Result => base.Result as T;

    /// <summary>Raised once the operation is done, with the typed handle.</summary>
    public new event Action<AssetHandle<T>>? Completed
    {
        add => AddCallback(value);
        remove => RemoveCallback(value);
    }

    private protected override void Invoke(Delegate callback)
    {
        if (callback is Action<AssetHandle<T>> typed)
        {
            typed(this);
        }
        else
        {
            ((Action<AssetHandle>)callback)(this);
        }
    }
}
