using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.NetObjects;

/// <summary>
/// A marker on an avatar body that places a template object under itself only on the client whose player owns the
/// body. The player shell calls <see cref="Spawn"/> for each marker of the local player's body when it is attached.
/// Main thread only.
/// </summary>
[ContentType]
public sealed class PropMarker : Component
{
    /// <summary>The template to place.</summary>
    public Template? toSpawn;

    /// <summary>Places the template at the marker when the entity id is the local player's; otherwise nothing.</summary>
    public void Spawn(int entityId)
    {
        if (entityId != Facade.myShell || toSpawn is null)
        {
            return;
        }

        var made = PoolUtility.Instantiate(toSpawn);
        if (made is null)
        {
            return;
        }

        made.Transform.SetParent(Transform, false);
        made.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }
}
