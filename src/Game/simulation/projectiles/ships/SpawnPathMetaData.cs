using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Simulation;

/// <summary>
/// Marks a spawn path instance whose origin is a marker object inside it: <see cref="DebugOrigin"/> shifts the
/// instance so that the marker lies at the instance's parent. Main thread.
/// </summary>
[ContentType]
public sealed class SpawnPathMetaData : Component
{
    /// <summary>The origin marker, directly under this object; none puts the origin at this object.</summary>
    public Transform? origin;

    /// <summary>Local position = minus the marker's local position (zero without a marker); local rotation = identity.</summary>
    public void DebugOrigin()
    {
        Transform.LocalPosition = origin is { IsDestroyed: false } marker ? -marker.LocalPosition : Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }
}
