using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>A trigger zone that pushes the physics objects inside it along its own axis, each physics step. Main thread.</summary>
[ContentType]
public sealed class ForceZoneMB : Component, ITriggerStayHandler
{
    /// <summary>The push, in the zone's local space.</summary>
    public Vector3 relativeAxis;

    public ForceMode fmode;

    public void OnTriggerStay(Collider other)
    {
        if (PhysicalObject.Of(other) is { } item && item.IsOn())
        {
            item.AddForce(Vector3.Transform(relativeAxis, Transform.Rotation), fmode);
        }
    }
}
