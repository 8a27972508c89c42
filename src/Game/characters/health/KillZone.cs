using Engine.Assets;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// The out-of-world volume under a level: whatever falls into its trigger is taken out of the game. A plain
/// object (no prop on its root) is destroyed where it fell, on every client, since each client moves its own; a
/// networked prop is removed through the scene server by its owner only, and the other clients leave it to that
/// removal. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class KillZone : Component, ITriggerEnterHandler
{
    public void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var root = other.Transform.Root.SceneObject;
        var prop = root.GetComponent<PropShell>();
        if (prop is null)
        {
            Log.Warning($"Object {other.SceneObject.Name} fell out of world, killed by killzone");
            Destroy(root);
            return;
        }

        if (prop.IsHost)
        {
            Log.Warning($"Net Object {prop.propInfo.propId}, {other.SceneObject.Name} fell out of world, killed by killzone");
            NetObjManager.RemoveNetworkProp(prop);
        }
    }
}
