using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// Returns its effect object to its pool <see cref="DespawnDelay"/> seconds after it is enabled. A return still
/// pending when the object is switched off is withdrawn, so an object spawned again keeps its full time. Content
/// type; main thread.
/// </summary>
[ContentType]
public sealed class MeshFXDespawn : Component
{
    private static readonly CallbackTimer.ArgCallback ReturnToPool = o => ObjectPoolManager.Despawn((SceneObject)o!);

    private readonly CallbackTimer.Handle pending = new();

    public float DespawnDelay;

    protected override void OnEnable() => CallbackTimer.In(DespawnDelay, ReturnToPool, SceneObject, pending);

    protected override void OnDisable() => pending.Cancel();
}
